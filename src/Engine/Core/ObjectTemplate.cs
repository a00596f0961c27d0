using System.Numerics;

namespace Slipstream.Engine.Core;

/// <summary>
/// A stored object hierarchy (the prototype) that can be instanced into the scene. The prototype
/// never runs: its components hold only the field values the author set. Instances are named after
/// the template followed by "(Clone)".
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(SceneObject prototype)
    {
        if (prototype.Runtime != null) throw new ArgumentException("A template's prototype must be a detached object.");
        Prototype = prototype;
    }

    /// <summary>Builds a template by letting <paramref name="build"/> fill a fresh detached root.</summary>
    public static ObjectTemplate Build(string name, Action<SceneObject> build)
    {
        var root = new SceneObject(name);
        build(root);
        return new ObjectTemplate(root);
    }

    public SceneObject Prototype { get; }
    public string Name => Prototype.Name;

    /// <summary>
    /// Destroyed instances are recycled for later ones (see <see cref="InstancePool"/>). Only for templates
    /// whose instances nobody keeps as a plain reference across their destruction: code that keeps one
    /// and asks whether it still exists keeps an <see cref="ObjectHandle"/> instead.
    /// </summary>
    public bool RecycleInstances { get; set; }

    // The instances' name, made once: a string per instance was garbage every time a road piece appeared.
    private string? _cloneName;
    private string? _cloneNameOf;

    internal SceneObject Instantiate(EngineRuntime runtime, Vector3? position, Quaternion? rotation)
    {
        if (!ReferenceEquals(_cloneNameOf, Prototype.Name))
        {
            _cloneNameOf = Prototype.Name;
            _cloneName = CloneName(Prototype);
        }
        if (!RecycleInstances) return InstantiateCopy(runtime, Prototype, position, rotation, _cloneName!);
        return Place(runtime, runtime.Instances.Instantiate(this, _cloneName!), position, rotation);
    }

    private static SceneObject Place(EngineRuntime runtime, SceneObject copy, Vector3? position, Quaternion? rotation)
    {
        if (position.HasValue) copy.Transform.LocalPosition = position.Value;
        if (rotation.HasValue) copy.Transform.LocalRotation = rotation.Value;
        runtime.Lifecycle.Register(copy);
        return copy;
    }

    internal static string CloneName(SceneObject original) => original.Name + "(Clone)";

    /// <summary>
    /// Copies <paramref name="original"/>'s hierarchy as "NAME(Clone)", places the copy (or keeps the
    /// original's pose when none is given) and brings it into the engine.
    /// </summary>
    internal static SceneObject InstantiateCopy(EngineRuntime runtime, SceneObject original, Vector3? position, Quaternion? rotation, string? name = null)
    {
        return Place(runtime, TemplateCloner.Clone(original, name ?? CloneName(original)), position, rotation);
    }

    public override string ToString() => $"Template {Name}";
}

/// <summary>Templates by resource name: the engine's stored resources.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, ObjectTemplate> _byName = new(StringComparer.Ordinal);
    private readonly EngineRuntime _runtime;

    internal TemplateLibrary(EngineRuntime runtime) => _runtime = runtime;

    public void Register(ObjectTemplate template) => _byName[template.Name] = template;

    public void Register(string name, ObjectTemplate template) => _byName[name] = template;

    /// <summary>The template stored under <paramref name="name"/>, or null (with an error line) if none is.</summary>
    public ObjectTemplate? Load(string name)
    {
        if (_byName.TryGetValue(name, out var t)) return t;
        _runtime.Log.Error($"Resource '{name}' is not a stored object template.");
        return null;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>Whether <paramref name="template"/> itself is stored (under any name).</summary>
    internal bool Holds(ObjectTemplate template)
    {
        foreach (var stored in _byName.Values)
            if (ReferenceEquals(stored, template)) return true;
        return false;
    }
}
