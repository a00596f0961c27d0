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
    internal sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<Component> Components = new();
        /// <summary>The copies of <see cref="Components"/>, in the same order (the recycler's; the cloner uses the map).</summary>
        public readonly List<Component> Copies = new();
        /// <summary>For each of <see cref="Copies"/>: a recycled component (true) or a new one.</summary>
        public readonly List<bool> Reused = new();
        /// <summary>The component being copied owns these containers from its last life, refilled in place (a recycled instance).</summary>
        public object?[]? Owned;
        public int Cursor;
        /// <summary>Containers made for the component being copied, kept with it for its next life (recycled templates).</summary>
        public bool Recording;
        public readonly List<object?> Made = new();

        public void Clear()
        {
            Map.Clear();
            Components.Clear();
            Copies.Clear();
            Reused.Clear();
            Made.Clear();
            Owned = null;
        }
    }

    [ThreadStatic] private static Scratch? _spareScratch;

    /// <summary>Takes this thread's scratch (a nested clone from a clone callback gets its own); give it back with <see cref="ReturnScratch"/>.</summary>
    internal static Scratch TakeScratch()
    {
        var scratch = _spareScratch ?? new Scratch();
        _spareScratch = null;
        return scratch;
    }

    internal static void ReturnScratch(Scratch scratch)
    {
        scratch.Clear();
        _spareScratch = scratch;
    }

    public static SceneObject Clone(SceneObject original, string rootName) => Clone(original, rootName, null);

    /// <summary>A fresh copy; with a pool, each object is marked with its slot and keeps its containers for recycling.</summary>
    internal static SceneObject Clone(SceneObject original, string rootName, InstancePool.TemplatePool? pool)
    {
        var scratch = TakeScratch();
        try
        {
            var map = scratch.Map;
            int slot = 0;
            var root = CloneObjects(original, null, scratch, pool, ref slot);
            root.Name = rootName;
            foreach (var src in scratch.Components) CopyInto(src, (Component)map[src], scratch, reusing: false, record: pool != null);
            return root;
        }
        finally
        {
            ReturnScratch(scratch);
        }
    }

    private static SceneObject CloneObjects(SceneObject src, SceneObject? parent, Scratch scratch, InstancePool.TemplatePool? pool, ref int slot)
    {
        var dst = NewCopyOf(src, scratch);
        if (pool != null)
        {
            dst.SourcePool = pool;
            dst.SourceSlot = slot;
        }
        slot++;
        if (parent != null) dst.Transform.SetParent(parent.Transform, keepWorldPose: false);
        if (!src.ActiveSelf) dst.SetActive(false);
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CloneObjects(src.Transform.GetChild(i).SceneObject, dst, scratch, pool, ref slot);
        return dst;
    }

    /// <summary>A new object copying one original (pose, tag, components made but not filled), without its children.</summary>
    internal static SceneObject NewCopyOf(SceneObject src, Scratch scratch)
    {
        var dst = new SceneObject(src.Name, src.Components.Count, src.Transform.ChildCount) { Tag = src.Tag };
        var map = scratch.Map;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        var originals = src.Components;
        for (int k = 0; k < originals.Count; k++)
        {
            var c = originals[k];
            if (c.Destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            // Attached before the object has a parent or an engine, like every copy: no callbacks yet.
            dst.AddComponent(copy);
            map[c] = copy;
            scratch.Components.Add(c);
            scratch.Copies.Add(copy);
        }
        return dst;
    }

    /// <summary>
    /// Copies the original's cloned fields into <paramref name="dst"/>. A recycled component (<paramref name="reusing"/>)
    /// refills the lists and arrays it owns from its last life in place; with <paramref name="record"/> the containers
    /// made are kept with the component for its next life.
    /// </summary>
    internal static void CopyInto(Component src, Component dst, Scratch scratch, bool reusing, bool record)
    {
        scratch.Owned = reusing ? dst.ClonedContainers : null;
        scratch.Cursor = 0;
        scratch.Recording = record && dst.ClonedContainers == null;
        scratch.Made.Clear();
        CopierOf(src.GetType())(src, dst, scratch);
        if (scratch.Recording && scratch.Made.Count > 0) dst.ClonedContainers = scratch.Made.ToArray();
        scratch.Recording = false;
        scratch.Owned = null;
        if (dst is ICloneAware aware) TellCloned(aware, src, scratch.Map);
    }

    // Its own method: the look-up the callback captures would otherwise be allocated for every component copied.
    private static void TellCloned(ICloneAware copy, Component original, Dictionary<object, object> map) =>
        copy.OnCloned(original, o => Remap(o, map));

    private delegate void FieldCopier(Component src, Component dst, Scratch scratch);

    private static readonly ConcurrentDictionary<Type, FieldCopier> CopiersByType = new();
    private static readonly MethodInfo RemapMethod =
        typeof(TemplateCloner).GetMethod(nameof(RemapField), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyListMethod =
        typeof(TemplateCloner).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyArrayMethod =
        typeof(TemplateCloner).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// One compiled copy of all of a type's cloned fields: value fields and strings are assigned
    /// directly, lists and arrays are copied (refilled in place for a recycled component), other
    /// references go through <see cref="Remap"/>. Instancing a road segment copies thousands of
    /// fields, which reflection made the bulk of the cost.
    /// </summary>
    private static FieldCopier CopierOf(Type type) => CopiersByType.GetOrAdd(type, static t =>
    {
        var fields = FieldsOf(t);
        try
        {
            var src = System.Linq.Expressions.Expression.Parameter(typeof(Component), "src");
            var dst = System.Linq.Expressions.Expression.Parameter(typeof(Component), "dst");
            var scratch = System.Linq.Expressions.Expression.Parameter(typeof(Scratch), "scratch");
            var s = System.Linq.Expressions.Expression.Variable(t, "s");
            var d = System.Linq.Expressions.Expression.Variable(t, "d");
            var body = new List<System.Linq.Expressions.Expression>
            {
                System.Linq.Expressions.Expression.Assign(s, System.Linq.Expressions.Expression.Convert(src, t)),
                System.Linq.Expressions.Expression.Assign(d, System.Linq.Expressions.Expression.Convert(dst, t)),
            };
            foreach (var f in fields)
            {
                var ft = f.FieldType;
                System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(s, f);
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                    value = System.Linq.Expressions.Expression.Call(CopyListMethod.MakeGenericMethod(ft.GetGenericArguments()),
                        value, System.Linq.Expressions.Expression.Field(d, f), scratch);
                else if (ft.IsSZArray)
                    value = System.Linq.Expressions.Expression.Call(CopyArrayMethod.MakeGenericMethod(ft.GetElementType()!),
                        value, System.Linq.Expressions.Expression.Field(d, f), scratch);
                else if (!ft.IsValueType && ft != typeof(string))
                    value = System.Linq.Expressions.Expression.Convert(
                        System.Linq.Expressions.Expression.Call(RemapMethod, System.Linq.Expressions.Expression.Convert(value, typeof(object)), scratch),
                        ft);
                body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(d, f), value));
            }
            var block = System.Linq.Expressions.Expression.Block(new[] { s, d }, body);
            return System.Linq.Expressions.Expression.Lambda<FieldCopier>(block, src, dst, scratch).Compile();
        }
        catch (Exception)
        {
            // Fields the compiled copy cannot reach are copied by reflection instead.
            return (src, dst, scratch) =>
            {
                foreach (var f in fields) f.SetValue(dst, Remap(f.GetValue(src), scratch.Map));
            };
        }
    });

    private static object? RemapField(object? value, Scratch scratch) => Remap(value, scratch.Map);

    /// <summary>The container of the component's last life in this place, if it still holds it; moves the cursor on.</summary>
    private static object? TakeOwned(object? current, Scratch scratch, out int slot)
    {
        slot = scratch.Cursor++;
        var owned = scratch.Owned;
        if (owned == null || slot >= owned.Length) return null;
        // Only a container the cloner made for this component is refilled: one the game put there may be shared.
        return ReferenceEquals(owned[slot], current) ? current : null;
    }

    private static void Made(object made, int slot, Scratch scratch)
    {
        var owned = scratch.Owned;
        if (owned != null && slot < owned.Length) owned[slot] = made;
        if (scratch.Recording) scratch.Made.Add(made);
    }

    private static List<T>? CopyList<T>(List<T>? source, List<T>? current, Scratch scratch)
    {
        if (source == null) return null;
        // A subclass of the list is left to the general copy, as it always was.
        if (source.GetType() != typeof(List<T>)) return (List<T>?)Remap(source, scratch.Map);
        var list = TakeOwned(current, scratch, out int slot) as List<T>;
        bool refill = list != null;
        if (list == null) list = new List<T>(source.Count);
        else list.Clear();
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) list.AddRange(source);
        else
            for (int i = 0; i < source.Count; i++) list.Add((T)Remap(source[i], scratch.Map)!);
        if (!refill) Made(list, slot, scratch);
        return list;
    }

    private static T[]? CopyArray<T>(T[]? source, T[]? current, Scratch scratch)
    {
        if (source == null) return null;
        if (source.GetType() != typeof(T[])) return (T[]?)Remap(source, scratch.Map);
        var array = TakeOwned(current, scratch, out int slot) as T[];
        bool refill = array != null && array.Length == source.Length;
        if (!refill) array = typeof(T).IsValueType ? (T[])source.Clone() : new T[source.Length];
        if (typeof(T).IsValueType || typeof(T) == typeof(string))
        {
            if (refill) Array.Copy(source, array!, source.Length);
        }
        else
            for (int i = 0; i < source.Length; i++) array![i] = (T)Remap(source[i], scratch.Map)!;
        if (!refill) Made(array!, slot, scratch);
        return array;
    }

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

    internal static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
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
