/*
 * Creates scene objects and attaches the drawing, collision and UI components they need. Node is
 * the base step: Shape and Widget call it, Box goes through Shape, Label and Panel go through
 * Widget, and Button stacks a Label on a Panel. Node alone looks at the runtime, so the choice
 * between live and detached is made in one place and the other methods run the same way for both.
 * The static helpers use no builder state.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>
/// Builds objects either live in the running scene or detached for a template, so the same
/// builder code serves the scene and its stored templates.
/// </summary>
public sealed class SceneBuilder
{
    /// <summary>
    /// Null means detached mode; set once by the constructor and read by Node.
    /// </summary>
    private readonly EngineRuntime? _runtime;

    private SceneBuilder(EngineRuntime? runtime) => _runtime = runtime;

    /// <summary>Objects made live in <paramref name="runtime"/>'s scene.</summary>
    public static SceneBuilder Live(EngineRuntime runtime) => new(runtime);

    /// <summary>Detached objects, for template prototypes.</summary>
    public static SceneBuilder Detached { get; } = new(null);

    /// <summary>
    /// The position is relative to the parent. For a 15-unit car, the "Ray Spot" node gets z = 15 /
    /// 2 + 0.6 = 8.1 ahead of the vehicle's origin, wherever the vehicle stands.
    /// </summary>
    public SceneObject Node(string name, SceneObject? parent, Vector3 localPosition = default)
    {
        SceneObject o;
        if (_runtime != null) o = _runtime.CreateObject(name, parent?.Transform);
        else
        {
            o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        // Written after parenting in both branches, so the value is an offset from the parent and
        // replaces whatever position the object had.
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A drawn primitive: scale is the shape's size.</summary>
    public SceneObject Shape(string name, SceneObject? parent, PrimitiveMesh mesh, Vector3 position, Vector3 size, Color color, Vector3 euler = default, int minQuality = 0)
    {
        var o = Node(name, parent, position);
        o.Transform.LocalScale = size;
        // A zero rotation counts as "not given" and leaves the new object's rotation untouched.
        if (euler != default) o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.minQuality = minQuality;
        return o;
    }

    /// <summary>
    /// Always passes the default rotation; a turned box has to be made through Shape.
    /// </summary>
    public SceneObject Box(string name, SceneObject? parent, Vector3 position, Vector3 size, Color color, int minQuality = 0) =>
        Shape(name, parent, PrimitiveMesh.Box, position, size, color, default, minQuality);

    /// <summary>
    /// Adds collision only, nothing drawn. With a 5-unit-high car the caller passes centre y 2.8
    /// and height 4.4, so the box spans 0.6 to 5.0 above the road.
    /// </summary>
    public static BoxCollider AddBox(SceneObject o, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    // ----- UI -----

    public SceneObject Widget(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size)
    {
        // The node keeps the default position, because the RectTransform carries the placement.
        var o = Node(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.anchor = anchor;
        rect.offset = offset;
        rect.size = size;
        return o;
    }

    public Text Label(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size, string text, int fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center)
    {
        var o = Widget(name, parent, anchor, offset, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    public SceneObject Panel(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size, Color color)
    {
        var o = Widget(name, parent, anchor, offset, size);
        o.AddComponent<Image>().color = color;
        return o;
    }

    public Button Button(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size, string caption, Color color)
    {
        var o = Panel(name, parent, anchor, offset, size, color);
        var b = o.AddComponent<Button>();
        // The caption is a centred child as large as the button. No click handler is attached
        // here; that is left to the caller, through the returned component.
        Label(name + " Text", o, Anchor.Center, Vector2.Zero, size, caption, 28, Color.White);
        return b;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
