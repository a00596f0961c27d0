using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>
/// The widgets laid out in draw order, and whether that layout still shows them as code left them. Later
/// widgets in hierarchy order (depth first, roots by layer, then creation order) are drawn on top and
/// receive the pointer first. Only hierarchies with a <see cref="RectTransform"/> are walked.
/// </summary>
public sealed class WidgetLayout
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Placement> _placements = new();
    private readonly List<int> _rootLayers = new();
    private int _stamp;
    // What the last layout was worked out for besides the widgets: the screen and the hierarchy.
    private int _width = -1, _height = -1, _hierarchyVersion;

    /// <summary>
    /// Where a laid-out widget's rectangle was placed, and the check mark of its toggle, to notice code
    /// changing them afterwards (a toggle's state and everything else report themselves).
    /// </summary>
    private readonly record struct Placement(Anchor Anchor, Vector2 Offset, Vector2 Size, Image? ToggleGraphic);

    /// <summary>Widgets in draw order, as last laid out.</summary>
    public List<UiNode> Nodes { get; } = new();

    /// <summary>Every live rectangle of the runtime.</summary>
    internal List<RectTransform> Rects { get; } = new();

    /// <summary>Code showed, hid, added, enabled, disabled (removed) or toggled a widget since the last layout.</summary>
    internal bool ChangedSinceLayout { get; set; }

    /// <summary>Layouts computed so far.</summary>
    internal int LayoutCount { get; private set; }

    /// <summary>Lays the runtime's widgets out again (none left: the list is emptied).</summary>
    public void Refresh(EngineRuntime runtime)
    {
        if (Rects.Count == 0)
        {
            Nodes.Clear();
            _roots.Clear();
        }
        else Layout(runtime, Nodes, _roots);
        LaidOut(runtime);
    }

    /// <summary>
    /// True when a fresh layout could differ from the last one: a widget changed or moved, a live object
    /// changed parent, a root's layer changed or the screen changed size. Otherwise the last layout is
    /// exactly what a fresh one would give, and a frame can keep it (most frames of a run: the HUD stands
    /// still while its texts change, and texts are read when drawn).
    /// </summary>
    public bool IsStale(EngineRuntime runtime) =>
        ChangedSinceLayout || runtime.Screen.Width != _width || runtime.Screen.Height != _height ||
        runtime.HierarchyVersion != _hierarchyVersion || MovedSinceLayout() || LayersChangedSinceLayout();

    private void LaidOut(EngineRuntime runtime)
    {
        LayoutCount++;
        ChangedSinceLayout = false;
        _width = runtime.Screen.Width;
        _height = runtime.Screen.Height;
        _hierarchyVersion = runtime.HierarchyVersion;
        _placements.Clear();
        for (int i = 0; i < Nodes.Count; i++) _placements.Add(PlacementOf(Nodes[i]));
        _rootLayers.Clear();
        for (int i = 0; i < _roots.Count; i++) _rootLayers.Add(UiLayer.OrderOf(_roots[i]));
    }

    private static Placement PlacementOf(in UiNode node)
    {
        var r = node.Rect;
        return new Placement(r.anchor, r.offset, r.size, node.Toggle?.graphic);
    }

    private bool MovedSinceLayout()
    {
        for (int i = 0; i < Nodes.Count; i++)
            if (_placements[i] != PlacementOf(Nodes[i])) return true;
        return false;
    }

    private bool LayersChangedSinceLayout()
    {
        for (int i = 0; i < _roots.Count; i++)
            if (UiLayer.OrderOf(_roots[i]) != _rootLayers[i]) return true;
        return false;
    }

    /// <summary>
    /// Lays out every visible widget of the runtime into <paramref name="nodes"/> in draw order, in
    /// screen pixels (top-left origin) for the runtime's current screen size.
    /// </summary>
    public static void Layout(EngineRuntime runtime, List<UiNode> nodes, List<SceneObject> scratch)
    {
        nodes.Clear();
        float sw = runtime.Screen.Width, sh = runtime.Screen.Height;
        var (scale, ox, oy) = UiLayout.Fit(sw, sh);
        runtime.UI.Widgets.CollectRoots(scratch);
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
        for (int i = 0; i < Rects.Count; i++)
        {
            // Up to the root, marking the way: a widget below one already passed belongs to a root already
            // handled, so each object is climbed through once a frame, not once per widget below it.
            SceneObject? root = null;
            for (var t = Rects[i].Transform; ; t = t.Parent!)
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
