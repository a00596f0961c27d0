namespace Slipstream.Engine.Core;

/// <summary>
/// One life of a scene object. The engine may recycle a destroyed instance of a template for a later
/// instance of it; code that keeps an object across frames and asks whether it still exists keeps a
/// handle: once that life is over, <see cref="Exists"/> stays false even when the object lives again
/// as another instance. Two handles are equal when they name the same life of the same object.
/// </summary>
public readonly struct ObjectHandle : IEquatable<ObjectHandle>
{
    public ObjectHandle(SceneObject obj)
    {
        Object = obj;
        Generation = obj.Generation;
    }

    public SceneObject? Object { get; }
    public int Generation { get; }

    /// <summary>True while this life of the object is in the engine and not destroyed (or about to be).</summary>
    public bool Exists => Object is { } o && o.Generation == Generation && o.Exists;

    /// <summary>The object while this life lasts, otherwise null.</summary>
    public SceneObject? Live => Exists ? Object : null;

    public bool Equals(ObjectHandle other) => ReferenceEquals(Object, other.Object) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is ObjectHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Object), Generation);
    public static bool operator ==(ObjectHandle a, ObjectHandle b) => a.Equals(b);
    public static bool operator !=(ObjectHandle a, ObjectHandle b) => !a.Equals(b);
    public override string ToString() => Object == null ? "(none)" : $"{Object.Name} life {Generation}";
}
