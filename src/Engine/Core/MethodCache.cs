using System.Collections.Concurrent;
using System.Reflection;

namespace Slipstream.Engine.Core;

/// <summary>Finds component methods by name once per type, for routines, delayed calls and messages.</summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name, int parameterCount) =>
        Cache.GetOrAdd((type, name, parameterCount), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length == key.Item3) return m;
            }
            return null;
        });

    /// <summary>True when <paramref name="type"/> overrides the named virtual callback of <see cref="Component"/>.</summary>
    public static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, Flags, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
