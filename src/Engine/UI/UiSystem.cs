using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>
/// Screen-space widgets, in three parts run in this order after input: the layout
/// (<see cref="WidgetLayout"/>), the pointer's presses, clicks and drags (<see cref="PointerRouting"/>),
/// and the pointer-over report on 3D colliders (<see cref="PointerOverColliders"/>). The window's
/// renderer draws this same layout (<see cref="NodesToDraw"/>), so what is drawn is what the pointer hits.
/// </summary>
/// <remarks>
/// A widget is a scene object with a <see cref="RectTransform"/>; it is shown while its object is
/// active in the hierarchy, so a panel hides with everything on it.
/// </remarks>
public sealed class UiSystem : EngineSystem
{
    /// <summary>Pointer travel in screen pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 5f;

    public UiSystem()
    {
        Widgets = new WidgetLayout();
        Pointer = new PointerRouting(Widgets.Nodes);
    }

    public override int Order => -50;

    public WidgetLayout Widgets { get; }
    public PointerRouting Pointer { get; }
    public PointerOverColliders Colliders { get; } = new();

    /// <summary>Replaces the physics ray cast of the pointer-over report (tests).</summary>
    internal PointerOverColliders.RayQuery? RaycastOverride { get => Colliders.RaycastOverride; set => Colliders.RaycastOverride = value; }

    /// <summary>Widgets in draw order, as last laid out: at this frame's input step, or since then for drawing (<see cref="NodesToDraw"/>).</summary>
    public IReadOnlyList<UiNode> Nodes => Widgets.Nodes;

    /// <summary>The object whose press is in progress (the renderer darkens its button).</summary>
    public SceneObject? PressedObject => Pointer.PressedObject;

    /// <summary>The topmost widget under the pointer this frame that blocks the pointer, if any.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The object whose collider the pointer is over this frame, if any.</summary>
    public SceneObject? PointerOverObject => Colliders.PointerOverObject;

    /// <summary>The frame whose pointer was last tested against the widgets (a replay's events note whether they came before it).</summary>
    public int HitTestFrame { get; private set; } = -1;

    /// <summary>True while a drag is in progress.</summary>
    public bool Dragging => Pointer.Dragging;

    /// <summary>Layouts computed so far (at the input step when something changed, and the few redone for drawing).</summary>
    internal int LayoutCount => Widgets.LayoutCount;

    public override void AfterInput(EngineRuntime runtime)
    {
        var p = runtime.Input.PointerPosition;
        HitTestFrame = runtime.Time.FrameCount;
        // The layout is worked out again only when something it depends on changed since the last one;
        // otherwise the last one is what a fresh one would give. No widgets (a 3D-only scene): nothing
        // to hit, and a press lands on nothing; only the pointer-over report on colliders is left to do.
        if (Widgets.IsStale(runtime)) Widgets.Refresh(runtime);
        int hit = Widgets.Nodes.Count == 0 ? -1 : WidgetLayout.HitTest(Widgets.Nodes, p.X, runtime.Screen.Height - p.Y);
        HoveredObject = hit >= 0 ? Widgets.Nodes[hit].Object : null;
        Pointer.Route(runtime, hit, p);
        Colliders.Report(runtime, hit, p);
    }

    public override void ComponentAdded(Component component)
    {
        if (component is RectTransform r) Widgets.Rects.Add(r);
        if (component is RectTransform or Image or Text or Button or Toggle) Widgets.ChangedSinceLayout = true;
        Colliders.Added(component);
    }

    public override void ComponentRemoved(Component component)
    {
        // A widget removed while shown was disabled first, and reported that (WidgetChanged).
        if (component is RectTransform r) Widgets.Rects.Remove(r);
        Colliders.Removed(component);
        Pointer.Forget(component);
    }

    /// <summary>
    /// The widgets to draw this frame, in draw order: the layout this frame's pointer hit tests used,
    /// laid out again first only when code showed, hid, added, enabled, disabled, moved, re-parented or
    /// toggled a widget after the input step, so a frame shows its widgets as its code left them.
    /// </summary>
    public IReadOnlyList<UiNode> NodesToDraw(EngineRuntime runtime)
    {
        if (Widgets.IsStale(runtime)) Widgets.Refresh(runtime);
        return Widgets.Nodes;
    }

    public override void ActiveChanged(SceneObject obj, bool active)
    {
        // Each object of a hierarchy that turns on or off reports itself, so its own widget is enough.
        if (!Widgets.ChangedSinceLayout && obj.GetComponent<RectTransform>() != null) Widgets.ChangedSinceLayout = true;
    }

    /// <summary>A widget component was enabled, disabled or toggled: the layout no longer shows it as it is.</summary>
    internal static void WidgetChanged(Component widget)
    {
        if (widget.SceneObject?.Runtime is { } runtime) runtime.UI.Widgets.ChangedSinceLayout = true;
    }

    /// <summary>Lays out every visible widget of the runtime into <paramref name="nodes"/> (see <see cref="WidgetLayout.Layout"/>).</summary>
    public static void Layout(EngineRuntime runtime, List<UiNode> nodes, List<SceneObject> scratch) => WidgetLayout.Layout(runtime, nodes, scratch);

    /// <summary>The topmost node under a point (screen pixels, top-left origin) that takes the pointer, or -1.</summary>
    public static int HitTest(List<UiNode> nodes, float x, float yFromTop) => WidgetLayout.HitTest(nodes, x, yFromTop);
}
