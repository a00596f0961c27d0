using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Building;

/// <summary>
/// Builds objects either live in the running scene or detached for a template, so the same builder
/// code serves the scene, its stored templates and the models hung under either. Every scene and model
/// builds its 3D objects through this one type; widgets go through <see cref="UiBuilder"/>.
/// </summary>
public readonly struct SceneBuilder
{
    private readonly EngineRuntime? _runtime;

    private SceneBuilder(EngineRuntime? runtime) => _runtime = runtime;

    /// <summary>Objects made live in <paramref name="runtime"/>'s scene.</summary>
    public static SceneBuilder Live(EngineRuntime runtime) => new(runtime);

    /// <summary>Detached objects, for template prototypes.</summary>
    public static SceneBuilder Detached => default;

    /// <summary>Builds beside <paramref name="parent"/>: live when it is in a running scene, detached otherwise.</summary>
    public static SceneBuilder For(SceneObject parent) =>
        parent.Runtime != null && !parent.IsDestroyed ? new(parent.Runtime) : default;

    /// <summary>The scene the objects join, or null when they are detached.</summary>
    public EngineRuntime? Runtime => _runtime;

    /// <summary>An empty object (a joint, a group, a root) at a local pose.</summary>
    public SceneObject Node(string name, SceneObject? parent, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        SceneObject o;
        if (_runtime != null) o = _runtime.CreateObject(name, parent?.Transform);
        else
        {
            o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        o.Transform.LocalPosition = localPosition;
        if (localEuler != default) o.Transform.LocalEulerAngles = localEuler;
        return o;
    }

    /// <summary>A drawn primitive: the unit mesh scaled to <paramref name="size"/> and centred at <paramref name="position"/>.</summary>
    public MeshRenderer Shape(string name, SceneObject? parent, PrimitiveMesh mesh, Vector3 position, Vector3 size, Color color,
        Vector3 euler = default, int minQuality = 0)
    {
        var o = Node(name, parent, position, euler);
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.minQuality = minQuality;
        return r;
    }

    public MeshRenderer Box(string name, SceneObject? parent, Vector3 position, Vector3 size, Color color, Vector3 euler = default, int minQuality = 0) =>
        Shape(name, parent, PrimitiveMesh.Box, position, size, color, euler, minQuality);

    public MeshRenderer Sphere(string name, SceneObject? parent, Vector3 position, float diameter, Color color, int minQuality = 0) =>
        Shape(name, parent, PrimitiveMesh.Sphere, position, new Vector3(diameter), color, default, minQuality);

    /// <summary>A cylinder lying along the x axis (an axle, a wheel, a peg).</summary>
    public MeshRenderer CylinderX(string name, SceneObject? parent, Vector3 position, float diameter, float length, Color color, int minQuality = 0) =>
        Shape(name, parent, PrimitiveMesh.Cylinder, position, new Vector3(diameter, length, diameter), color, new Vector3(0f, 0f, 90f), minQuality);

    /// <summary>A cylinder lying along the z axis (an exhaust pipe).</summary>
    public MeshRenderer CylinderZ(string name, SceneObject? parent, Vector3 position, float diameter, float length, Color color, int minQuality = 0) =>
        Shape(name, parent, PrimitiveMesh.Cylinder, position, new Vector3(diameter, length, diameter), color, new Vector3(90f, 0f, 0f), minQuality);

    /// <summary>A standing cylinder (a post, a trunk).</summary>
    public MeshRenderer CylinderY(string name, SceneObject? parent, Vector3 position, float diameter, float height, Color color, int minQuality = 0) =>
        Shape(name, parent, PrimitiveMesh.Cylinder, position, new Vector3(diameter, height, diameter), color, default, minQuality);

    /// <summary>A light of <paramref name="type"/> on its own object, turned to <paramref name="euler"/>.</summary>
    public Light Light(string name, SceneObject? parent, LightType type, float intensity, Vector3 euler = default, Vector3 position = default)
    {
        var light = Node(name, parent, position, euler).AddComponent<Light>();
        light.type = type;
        light.intensity = intensity;
        return light;
    }

    /// <summary>The main camera: an object tagged as such with a camera of the given view.</summary>
    public Camera MainCamera(string name, SceneObject? parent, Vector3 position, Vector3 euler, float fieldOfView, Color? background = null)
    {
        var o = Node(name, parent, position, euler);
        o.Tag = Slipstream.Game.Vocabulary.Tags.MainCamera;
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fieldOfView;
        if (background is { } c) cam.backgroundColor = c;
        return cam;
    }

    public static BoxCollider AddBox(SceneObject o, Vector3 center, Vector3 size, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
