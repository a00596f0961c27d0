using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Slipstream.Engine.Core;

/// <summary>
/// Deep-copies a hierarchy: objects, transforms and components with their field values. References
/// to objects, transforms or components inside the copied hierarchy point to the copies; references
/// outside it stay as they are. Lists and arrays are copied, so instances never share them.
/// </summary>
public static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Marks a component field that must not be copied into instances (runtime-only state).</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class NotClonedAttribute : Attribute { }

    /// <summary>The look-up of originals to copies and the list of copied components, kept per thread between
    /// clones: a road segment maps hundreds of objects, and a fresh map grows through many arrays each time.</summary>
    private sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Components = new();
    }

    [ThreadStatic] private static Scratch? _spareScratch;

    public static SceneObject Clone(SceneObject original, string rootName)
    {
        // Taken, not shared: a clone started from a component's clone callback gets its own.
        var scratch = _spareScratch ?? new Scratch();
        _spareScratch = null;
        try
        {
            var map = scratch.Map;
            var root = CloneObjects(original, null, map, scratch.Components);
            root.Name = rootName;
            foreach (var src in scratch.Components) CopyFields(src, (Component)map[src], map);
            return root;
        }
        finally
        {
            scratch.Map.Clear();
            scratch.Components.Clear();
            _spareScratch = scratch;
        }
    }

    private static SceneObject CloneObjects(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<Component> components)
    {
        var dst = new SceneObject(src.Name, src.Components.Count, src.Transform.ChildCount) { Tag = src.Tag };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null) dst.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (!src.ActiveSelf) dst.SetActive(false);
        var originals = src.Components;
        for (int k = 0; k < originals.Count; k++)
        {
            var c = originals[k];
            if (c.Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map[c] = copy;
            components.Add(c);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneObjects(src.Transform.GetChild(i).SceneObject, dst, map, components);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        CopierOf(src.GetType())(src, dst, map);
        if (dst is ICloneAware aware) TellCloned(aware, src, map);
    }

    // Its own method: the look-up the callback captures would otherwise be allocated for every component copied.
    private static void TellCloned(ICloneAware copy, Component original, Dictionary<object, object> map) =>
        copy.OnCloned(original, o => Remap(o, map));

    private delegate void FieldCopier(Component src, Component dst, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, FieldCopier> CopiersByType = new();
    private static readonly MethodInfo RemapMethod =
        typeof(TemplateCloner).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// One compiled copy of all of a type's cloned fields: value fields and strings are assigned
    /// directly, references go through <see cref="Remap"/>. Instancing a road segment copies
    /// thousands of fields, which reflection made the bulk of the cost.
    /// </summary>
    private static FieldCopier CopierOf(Type type) => CopiersByType.GetOrAdd(type, static t =>
    {
        var fields = FieldsOf(t);
        try
        {
            var src = System.Linq.Expressions.Expression.Parameter(typeof(Component), "src");
            var dst = System.Linq.Expressions.Expression.Parameter(typeof(Component), "dst");
            var map = System.Linq.Expressions.Expression.Parameter(typeof(Dictionary<object, object>), "map");
            var s = System.Linq.Expressions.Expression.Variable(t, "s");
            var d = System.Linq.Expressions.Expression.Variable(t, "d");
            var body = new List<System.Linq.Expressions.Expression>
            {
                System.Linq.Expressions.Expression.Assign(s, System.Linq.Expressions.Expression.Convert(src, t)),
                System.Linq.Expressions.Expression.Assign(d, System.Linq.Expressions.Expression.Convert(dst, t)),
            };
            foreach (var f in fields)
            {
                System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(s, f);
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                    value = System.Linq.Expressions.Expression.Convert(
                        System.Linq.Expressions.Expression.Call(RemapMethod, System.Linq.Expressions.Expression.Convert(value, typeof(object)), map),
                        f.FieldType);
                body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(d, f), value));
            }
            var block = System.Linq.Expressions.Expression.Block(new[] { s, d }, body);
            return System.Linq.Expressions.Expression.Lambda<FieldCopier>(block, src, dst, map).Compile();
        }
        catch (Exception)
        {
            // Fields the compiled copy cannot reach are copied by reflection instead.
            return (src, dst, map) =>
            {
                foreach (var f in fields) f.SetValue(dst, Remap(f.GetValue(src), map));
            };
        }
    });

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when array.GetType().GetElementType()!.IsValueType:
                // Numbers, vectors, colours: a straight copy (element by element, each would be boxed).
                return array.Clone();
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotClonedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        return fields.ToArray();
    });
}

/// <summary>A component with state beyond plain fields copies it here after the field copy.</summary>
public interface ICloneAware
{
    /// <param name="original">the prototype's component</param>
    /// <param name="remap">maps a reference inside the copied hierarchy to its copy</param>
    void OnCloned(Component original, Func<object?, object?> remap);
}
