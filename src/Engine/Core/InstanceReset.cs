using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Slipstream.Engine.Core;

/// <summary>Marks engine state that a recycled component keeps from its last life on purpose (its pooled physics entry).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>A component with state the engine cannot put back by itself resets it here before a recycled instance is filled.</summary>
public interface IResetOnReuse
{
    void ResetForReuse();
}

/// <summary>
/// Puts back, for a recycled component, the fields the template copy does not write (runtime state:
/// read-only collections, not-cloned fields, handlers): each gets the value a new component of the
/// type starts with, and collections that start empty are emptied in place. A type with state that
/// cannot be put back this way (a read-only object of its own that is not an empty collection) is
/// not recycled unless it resets itself (<see cref="IResetOnReuse"/>); its templates are always cloned.
/// </summary>
internal static class InstanceReset
{
    internal sealed class Plan
    {
        public Action<Component, Component>? Reset;
        public Component? Blank;
        /// <summary>Why the type is not recycled; null when it is.</summary>
        public string? Refusal;
    }

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    private static readonly MethodInfo ClearMethod = typeof(InstanceReset).GetMethod(nameof(ClearIfAny), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Plan For(Type type) => Plans.GetOrAdd(type, Make);

    /// <summary>Resets <paramref name="c"/>'s runtime state to a new component's.</summary>
    public static void Apply(Component c)
    {
        var plan = For(c.GetType());
        plan.Reset?.Invoke(c, plan.Blank!);
        if (c is IResetOnReuse own) own.ResetForReuse();
    }

    private static Plan Make(Type type)
    {
        Component blank;
        try { blank = (Component)Activator.CreateInstance(type)!; }
        catch (Exception e) { return new Plan { Refusal = $"{type.Name} cannot be made blank ({e.GetType().Name})" }; }
        var copied = new HashSet<FieldInfo>(TemplateCloner.FieldsOf(type));
        bool resetsItself = typeof(IResetOnReuse).IsAssignableFrom(type);
        var dst = Expression.Parameter(typeof(Component), "dst");
        var blankParam = Expression.Parameter(typeof(Component), "blank");
        var d = Expression.Variable(type, "d");
        var b = Expression.Variable(type, "b");
        var body = new List<Expression> { Expression.Assign(d, Expression.Convert(dst, type)), Expression.Assign(b, Expression.Convert(blankParam, type)) };
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (copied.Contains(f) || f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                var ft = f.FieldType;
                var start = f.GetValue(blank);
                if (f.IsInitOnly)
                {
                    // Never written after construction: a value, a string or nothing stays as it started.
                    if (ft.IsValueType || start is null or string) continue;
                    if (IsEmptyCollection(start)) { body.Add(Expression.Call(ClearMethod, Expression.Convert(Expression.Field(d, f), typeof(object)))); continue; }
                    if (resetsItself) continue;
                    return new Plan { Refusal = $"{type.Name}.{f.Name} ({ft.Name}) is state a recycled instance would keep" };
                }
                if (ft.IsValueType || start is null or string) { body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(b, f))); continue; }
                if (IsEmptyCollection(start) && ft.GetConstructor(Type.EmptyTypes) != null && !ft.IsAbstract)
                {
                    // Emptied in place when it is still a collection of the type; otherwise a new one of its own.
                    var field = Expression.Field(d, f);
                    body.Add(Expression.IfThenElse(
                        Expression.TypeEqual(field, start.GetType()),
                        Expression.Call(ClearMethod, Expression.Convert(field, typeof(object))),
                        Expression.Assign(field, Expression.New(start.GetType()))));
                    continue;
                }
                if (resetsItself) continue;
                return new Plan { Refusal = $"{type.Name}.{f.Name} ({ft.Name}) is state a recycled instance would keep" };
            }
        var block = Expression.Block(new[] { d, b }, body);
        return new Plan { Blank = blank, Reset = Expression.Lambda<Action<Component, Component>>(block, dst, blankParam).Compile() };
    }

    private static bool IsEmptyCollection(object value) =>
        value is ICollection { Count: 0 } || (value.GetType().IsGenericType && value.GetType().GetMethod("Clear", Type.EmptyTypes) != null &&
                                              value.GetType().GetProperty("Count")?.GetValue(value) is 0);

    private static void ClearIfAny(object? collection)
    {
        switch (collection)
        {
            case null: return;
            case IList list: list.Clear(); return;
            case IDictionary dict: dict.Clear(); return;
            default: ClearByReflection(collection); return;
        }
    }

    private static readonly ConcurrentDictionary<Type, Action<object>> Clearers = new();

    private static void ClearByReflection(object collection) => Clearers.GetOrAdd(collection.GetType(), static t =>
    {
        var o = Expression.Parameter(typeof(object), "o");
        var call = Expression.Call(Expression.Convert(o, t), t.GetMethod("Clear", Type.EmptyTypes)!);
        return Expression.Lambda<Action<object>>(call, o).Compile();
    })(collection);
}
