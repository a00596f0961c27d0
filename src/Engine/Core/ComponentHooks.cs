/*
 * Asks MethodCache which of four hooks a component type overrides and keeps the answer per type,
 * so ComponentLifecycle can file each joining component without repeating the check.
 */
using System.Collections.Concurrent;

namespace Slipstream.Engine.Core;

/// <summary>Which per-frame callbacks a component type overrides, so the loop only calls those.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public bool Update, LateUpdate, FixedUpdate, PointerOver;

    /// <summary>
    /// Threads racing on a new type may both build an entry; GetOrAdd returns the stored one.
    /// </summary>
    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks
    {
        Update = MethodCache.Overrides(t, "Update"),
        LateUpdate = MethodCache.Overrides(t, "LateUpdate"),
        FixedUpdate = MethodCache.Overrides(t, "FixedUpdate"),
        PointerOver = MethodCache.Overrides(t, "OnPointerOver"),
    });
}
