using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.UI;

/// <summary>One laid-out widget: its rectangle on the screen and the parts the renderer draws.</summary>
public struct UiNode
{
    public SceneObject Object;
    public RectTransform Rect;
    /// <summary>Screen pixels, origin top left (the way the window draws).</summary>
    public float X, Y, W, H;
    /// <summary>Scale from reference pixels to screen pixels (font sizes use it).</summary>
    public float Scale;
    public Image? Image;
    public Text? Text;
    public Button? Button;
    public Toggle? Toggle;
    /// <summary>False for a toggle's check mark while the toggle is off.</summary>
    public bool ImageVisible;
    /// <summary>Index of the nearest ancestor node, or -1.</summary>
    public int Parent;

    public readonly bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;
}

/// <summary>
/// Screen-space widgets: lays them out, turns the primary pointer into clicks, toggles, drags and
/// pointer-over reports on 3D colliders. The window's renderer draws this same layout
/// (<see cref="NodesToDraw"/>), so what is drawn is what the pointer hits.
/// </summary>
/// <remarks>
/// A widget is a scene object with a <see cref="RectTransform"/>; it is shown while its object is
/// active in the hierarchy, so a panel hides with everything on it. Later widgets in hierarchy order
/// (depth first, roots in creation order) are drawn on top and receive the pointer first. A press
/// lands on the topmost widget with an image, button, toggle or pointer handler under the pointer;
/// clicks, toggles and drags go to the nearest widget on that object or above it that handles them.
/// </remarks>
public sealed class UiSystem : EngineSystem
{
    /// <summary>Pointer travel in screen pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 5f;

    private readonly List<UiNode> _nodes = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<RectTransform> _rects = new();
    private int _pointerOverListeners;
    private int _stamp;
    private readonly PointerEventData _event = new();
    private SceneObject? _pressTarget;
    private Component? _clickTarget;
    private Component? _dragTarget;
    private Vector2 _lastPointer;

    public override int Order => -50;

    internal delegate bool RayQuery(Vector3 origin, Vector3 direction, out Physics.RaycastHit hit, float maxDistance);

    /// <summary>Replaces the physics ray cast of the pointer-over report (tests).</summary>
    internal RayQuery? RaycastOverride { get; set; }

    /// <summary>Widgets in draw order, as last laid out: at this frame's input step, or since then for drawing (<see cref="NodesToDraw"/>).</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    /// <summary>The object whose press is in progress (the renderer darkens its button).</summary>
    public SceneObject? PressedObject => _pressTarget;

    /// <summary>The topmost widget under the pointer this frame that blocks the pointer, if any.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The object whose collider the pointer is over this frame, if any.</summary>
    public SceneObject? PointerOverObject { get; private set; }

    /// <summary>The frame whose pointer was last tested against the widgets (a replay's events note whether they came before it).</summary>
    public int HitTestFrame { get; private set; } = -1;

    /// <summary>True while a drag is in progress.</summary>
    public bool Dragging => _event.dragging;

    public override void AfterInput(EngineRuntime runtime)
    {
        var input = runtime.Input;
        if (_rects.Count == 0 && _pressTarget == null)
        {
            // No widgets and no press in progress (a 3D-only scene): nothing to lay out or hit, and
            // a press lands on nothing; only the pointer-over report on colliders is left to do.
            _nodes.Clear();
            LaidOut();
            HitTestFrame = runtime.Time.FrameCount;
            HoveredObject = null;
            if (input.GetMouseButtonDown(0)) PointerDown(runtime, -1, input.PointerPosition);
            ReportPointerOver(runtime, -1, input.PointerPosition);
            return;
        }
        Layout(runtime, _nodes, _roots);
        LaidOut();
        HitTestFrame = runtime.Time.FrameCount;
        var screenH = runtime.Screen.Height;
        var p = input.PointerPosition;
        int hit = HitTest(_nodes, p.X, screenH - p.Y);
        HoveredObject = hit >= 0 ? _nodes[hit].Object : null;

        if (input.GetMouseButtonDown(0)) PointerDown(runtime, hit, p);
        else if (_pressTarget != null && input.GetMouseButton(0)) PointerHeld(runtime, p);
        if (input.GetMouseButtonUp(0) && _pressTarget != null) PointerUp(runtime, hit, p);

        ReportPointerOver(runtime, hit, p);
    }

    public override void ComponentAdded(Component component)
    {
        if (component is RectTransform r) _rects.Add(r);
        if (component is RectTransform or Image or Text or Button or Toggle) _changedSinceLayout = true;
        if (ComponentHooks.For(component.GetType()).PointerOver) _pointerOverListeners++;
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is RectTransform r) _rects.Remove(r);
        if (ComponentHooks.For(component.GetType()).PointerOver) _pointerOverListeners--;
        if (ReferenceEquals(component, _clickTarget)) _clickTarget = null;
        if (ReferenceEquals(component, _dragTarget)) { _dragTarget = null; _event.dragging = false; }
    }

    private void PointerDown(EngineRuntime runtime, int hit, Vector2 p)
    {
        _event.position = p;
        _event.pressPosition = p;
        _event.delta = Vector2.Zero;
        _event.button = 0;
        _event.dragging = false;
        _lastPointer = p;
        if (hit < 0) { Clear(); return; }
        _pressTarget = _nodes[hit].Object;
        _event.pointerPress = _pressTarget;
        _clickTarget = FindUp<Component>(hit, static c => c is Button or Toggle);
        _dragTarget = FindUp<Component>(hit, static c => c is IBeginDragHandler or IDragHandler or IEndDragHandler);
        var down = FindUp<Component>(hit, static c => c is IPointerDownHandler);
        if (down is IPointerDownHandler d)
            runtime.Guard.Run(down, ComponentCallback.OnPointerDown, (d, _event), static s => s.d.OnPointerDown(s._event));
    }

    private void PointerHeld(EngineRuntime runtime, Vector2 p)
    {
        _event.position = p;
        _event.delta = p - _lastPointer;
        if (_dragTarget == null || !_dragTarget.IsActiveAndEnabled) { _lastPointer = p; return; }
        if (!_event.dragging)
        {
            if (Vector2.Distance(p, _event.pressPosition) < DragThreshold) return;
            _event.dragging = true;
            // The first movement counts from the press point.
            _event.delta = p - _event.pressPosition;
            if (_dragTarget is IBeginDragHandler b)
                runtime.Guard.Run(_dragTarget, ComponentCallback.OnBeginDrag, (b, _event), static s => s.b.OnBeginDrag(s._event));
        }
        if (_event.delta != Vector2.Zero && _dragTarget is IDragHandler d && _dragTarget != null)
            runtime.Guard.Run(_dragTarget, ComponentCallback.OnDrag, (d, _event), static s => s.d.OnDrag(s._event));
        _lastPointer = p;
    }

    private void PointerUp(EngineRuntime runtime, int hit, Vector2 p)
    {
        _event.position = p;
        _event.delta = p - _lastPointer;
        var upTarget = _pressTarget;
        var up = upTarget?.GetComponent<IPointerUpHandler>();
        if (up is Component upc)
            runtime.Guard.Run(upc, ComponentCallback.OnPointerUp, (up, _event), static s => s.up.OnPointerUp(s._event));
        // A release over the same button or toggle that was pressed is a click, dragged or not; a widget
        // that must not count a drag as a tap disables itself while it is dragged.
        if (_clickTarget != null && hit >= 0 && ReferenceEquals(FindUp<Component>(hit, static c => c is Button or Toggle), _clickTarget))
        {
            var target = _clickTarget;
            if (target is Button b) runtime.Guard.Run(b, ComponentCallback.OnClick, b, static b => b.Click());
            else if (target is Toggle t) runtime.Guard.Run(t, ComponentCallback.OnClick, t, static t => t.Click());
        }
        if (_event.dragging && _dragTarget is IEndDragHandler e)
        {
            _event.dragging = false;
            runtime.Guard.Run(_dragTarget, ComponentCallback.OnEndDrag, (e, _event), static s => s.e.OnEndDrag(s._event));
        }
        Clear();
    }

    private void Clear()
    {
        _pressTarget = null;
        _clickTarget = null;
        _dragTarget = null;
        _event.dragging = false;
        _event.pointerPress = null;
    }

    private void ReportPointerOver(EngineRuntime runtime, int uiHit, Vector2 p)
    {
        PointerOverObject = null;
        // No component listens: skip the camera lookup and the ray altogether.
        if (_pointerOverListeners <= 0 && RaycastOverride == null) return;
        var cam = runtime.MainCamera;
        if (cam == null) return;
        float sw = runtime.Screen.Width, sh = runtime.Screen.Height;
        var (vx, vy, vw, vh) = cam.Viewport(sw, sh);
        if (p.X < vx || p.X >= vx + vw || p.Y < vy || p.Y >= vy + vh) return;
        var (origin, dir) = cam.ScreenPointToRay(p, sw, sh);
        Physics.RaycastHit hit;
        bool found = RaycastOverride != null ? RaycastOverride(origin, dir, out hit, cam.farClipPlane)
            : runtime.Physics.Raycast(origin, dir, out hit, cam.farClipPlane);
        if (!found || hit.collider == null) return;
        var obj = hit.collider.SceneObject;
        if (obj == null || !obj.ActiveInHierarchy) return;
        PointerOverObject = obj;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            runtime.Guard.Run(c, ComponentCallback.OnPointerOver);
        }
    }

    private T? FindUp<T>(int node, Func<Component, bool> match) where T : class
    {
        for (int n = node; n >= 0; n = _nodes[n].Parent)
        {
            var comps = _nodes[n].Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (!comps[i].IsDestroyed && match(comps[i])) return comps[i] as T;
        }
        return null;
    }

    // ----- the layout drawn -----

    private bool _changedSinceLayout;
    private readonly List<Placement> _placements = new();

    /// <summary>Where a laid-out widget's rectangle was placed, to notice code moving it afterwards.</summary>
    private readonly record struct Placement(Anchor Anchor, Vector2 Offset, Vector2 Size);

    /// <summary>Layouts computed so far (the input step's, and the few redone for drawing).</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>
    /// The widgets to draw this frame, in draw order: the layout this frame's pointer hit tests used,
    /// laid out again first only when code showed, hid, added, enabled, disabled, moved or toggled a
    /// widget after the input step, so a frame shows its widgets as its code left them.
    /// </summary>
    public IReadOnlyList<UiNode> NodesToDraw(EngineRuntime runtime)
    {
        if (_changedSinceLayout || MovedSinceLayout())
        {
            if (_rects.Count == 0) _nodes.Clear();
            else Layout(runtime, _nodes, _roots);
            LaidOut();
        }
        return _nodes;
    }

    public override void ActiveChanged(SceneObject obj, bool active)
    {
        // Each object of a hierarchy that turns on or off reports itself, so its own widget is enough.
        if (!_changedSinceLayout && obj.GetComponent<RectTransform>() != null) _changedSinceLayout = true;
    }

    /// <summary>A widget component was enabled, disabled or toggled: the layout no longer shows it as it is.</summary>
    internal static void WidgetChanged(Component widget)
    {
        if (widget.SceneObject?.Runtime is { } runtime) runtime.UI._changedSinceLayout = true;
    }

    private void LaidOut()
    {
        LayoutCount++;
        _changedSinceLayout = false;
        _placements.Clear();
        for (int i = 0; i < _nodes.Count; i++)
        {
            var r = _nodes[i].Rect;
            _placements.Add(new Placement(r.anchor, r.offset, r.size));
        }
    }

    private bool MovedSinceLayout()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var r = _nodes[i].Rect;
            if (_placements[i] != new Placement(r.anchor, r.offset, r.size)) return true;
        }
        return false;
    }

    // ----- layout -----

    /// <summary>
    /// Lays out every visible widget of the runtime into <paramref name="nodes"/> in draw order, in
    /// screen pixels (top-left origin) for the runtime's current screen size.
    /// </summary>
    public static void Layout(EngineRuntime runtime, List<UiNode> nodes, List<SceneObject> scratch)
    {
        nodes.Clear();
        float sw = runtime.Screen.Width, sh = runtime.Screen.Height;
        var (scale, ox, oy) = UiLayout.Fit(sw, sh);
        runtime.UI.CollectRoots(scratch);
        var full = (0f, 0f, UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);
        for (int i = 0; i < scratch.Count; i++) Visit(scratch[i], full, -1, nodes, scale, ox, oy);
    }

    /// <summary>
    /// The active root objects that hold widgets, in layer order, then creation order. Only hierarchies with a
    /// <see cref="RectTransform"/> are walked, so a large 3D scene costs the layout nothing.
    /// </summary>
    private void CollectRoots(List<SceneObject> roots)
    {
        roots.Clear();
        int stamp = ++_stamp;
        for (int i = 0; i < _rects.Count; i++)
        {
            // Up to the root, marking the way: a widget below one already passed belongs to a root already
            // handled, so each object is climbed through once a frame, not once per widget below it.
            SceneObject? root = null;
            for (var t = _rects[i].Transform; ; t = t.Parent!)
            {
                var o = t.SceneObject;
                if (o.VisitStamp == stamp) break;
                o.VisitStamp = stamp;
                if (t.Parent == null) { root = o; break; }
            }
            if (root == null || !root.ActiveInHierarchy || root.IsDestroyed) continue;
            // Insertion keeps creation order; there are only a handful of UI roots.
            int at = roots.Count;
            while (at > 0 && DrawsAfter(roots[at - 1], root)) at--;
            roots.Insert(at, root);
        }
    }

    /// <summary>Roots draw by their <see cref="UiLayer"/> order, then in creation order.</summary>
    private static bool DrawsAfter(SceneObject a, SceneObject b)
    {
        int la = UiLayer.OrderOf(a), lb = UiLayer.OrderOf(b);
        return la != lb ? la > lb : a.CreationOrder > b.CreationOrder;
    }

    private static void Visit(SceneObject o, (float X, float Y, float W, float H) parentRect, int parentNode,
        List<UiNode> nodes, float scale, float ox, float oy)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var rect = o.GetComponent<RectTransform>();
        var myRect = parentRect;
        int myNode = parentNode;
        if (rect != null && rect.Enabled)
        {
            myRect = rect.Resolve(parentRect);
            var node = new UiNode
            {
                Object = o,
                Rect = rect,
                X = ox + myRect.X * scale,
                Y = oy + myRect.Y * scale,
                W = myRect.W * scale,
                H = myRect.H * scale,
                Scale = scale,
                Parent = parentNode,
                ImageVisible = true,
            };
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image img when img.Enabled: node.Image = img; break;
                    case Text txt when txt.Enabled: node.Text = txt; break;
                    case Button btn when btn.Enabled: node.Button = btn; break;
                    case Toggle tog when tog.Enabled: node.Toggle = tog; break;
                }
            }
            if (node.Image != null)
            {
                // A toggle's check mark shows only while its toggle is on.
                for (int n = parentNode; n >= 0; n = nodes[n].Parent)
                    if (nodes[n].Toggle is { } t && ReferenceEquals(t.graphic, node.Image)) { node.ImageVisible = t.isOn; break; }
                if (node.Toggle is { } own && ReferenceEquals(own.graphic, node.Image)) node.ImageVisible = own.isOn;
            }
            myNode = nodes.Count;
            nodes.Add(node);
        }
        var t2 = o.Transform;
        for (int i = 0; i < t2.ChildCount; i++) Visit(t2.GetChild(i).SceneObject, myRect, myNode, nodes, scale, ox, oy);
    }

    /// <summary>The topmost node under a point (screen pixels, top-left origin) that takes the pointer, or -1.</summary>
    public static int HitTest(List<UiNode> nodes, float x, float yFromTop)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Contains(x, yFromTop)) continue;
            if ((n.Image != null && n.ImageVisible && n.Image.blocksPointer) || n.Button != null || n.Toggle != null || HasPointerHandler(n.Object)) return i;
        }
        return -1;
    }

    private static bool HasPointerHandler(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IBeginDragHandler or IDragHandler or IEndDragHandler or IPointerDownHandler or IPointerUpHandler) return true;
        return false;
    }
}
