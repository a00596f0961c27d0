using Slipstream.Engine.Core;

namespace Slipstream.Game.Shared;

/// <summary>
/// The game's single shared instances (the sound player, the live wallet...), one set in each engine's
/// service store, so that engines side by side (tests) never share them. The class-wide names the game
/// calls (<c>SoundManager.instance</c>, <c>Data.Live</c>) are doors to <see cref="Current"/>; the set knows
/// no type of theirs, so any feature can keep its single instance here.
/// </summary>
public sealed class SharedInstances
{
    // The runtime whose set the class-wide doors open: the last one on this thread to place an
    // instance. The game has one runtime on one thread; parallel test engines each have their own thread.
    [ThreadStatic] private static SharedInstances? _current;

    private readonly Dictionary<Type, Component> _instances = new();

    /// <summary>The set of <paramref name="runtime"/>, made on first use.</summary>
    public static SharedInstances Of(EngineRuntime runtime) => runtime.Shared.GetOrAdd<SharedInstances>();

    /// <summary>The set behind the class-wide doors on this thread, if any runtime placed an instance yet.</summary>
    public static SharedInstances? Current => _current;

    /// <summary>The shared <typeparamref name="T"/>, or null when none exists or it was destroyed (one still to be removed at the end of this frame counts).</summary>
    public T? Get<T>() where T : Component =>
        _instances.TryGetValue(typeof(T), out var c) && !c.IsDestroyed && !c.SceneObject.IsDestroyed ? (T)c : null;

    /// <summary>Places <paramref name="value"/> as the shared <typeparamref name="T"/> (null takes it away).</summary>
    public void Set<T>(T? value) where T : Component
    {
        if (value == null) { _instances.Remove(typeof(T)); return; }
        _instances[typeof(T)] = value;
        _current = this;
    }
}
