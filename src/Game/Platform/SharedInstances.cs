using Slipstream.Engine.Core;
using Slipstream.Game.Menu;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Platform;

/// <summary>
/// The game's single shared instances (the sound player, the live wallet), one set in each engine's
/// service store, so that engines side by side (tests) never share them. The class-wide names the game
/// calls (<see cref="Menu.SoundManager.instance"/>, <see cref="Data.Live"/>) are doors to <see cref="Current"/>.
/// </summary>
public sealed class SharedInstances
{
    // The runtime whose set the class-wide doors open: the last one on this thread to place an
    // instance. The game has one runtime on one thread; parallel test engines each have their own thread.
    [ThreadStatic] private static SharedInstances? _current;

    private SoundManager? _soundManager;
    private Data? _wallet;

    /// <summary>The set of <paramref name="runtime"/>, made on first use.</summary>
    public static SharedInstances Of(EngineRuntime runtime) => runtime.Shared.GetOrAdd<SharedInstances>();

    /// <summary>The set behind the class-wide doors on this thread, if any runtime placed an instance yet.</summary>
    public static SharedInstances? Current => _current;

    /// <summary>The live shared sound player, or null when none exists.</summary>
    public SoundManager? SoundManager
    {
        get => _soundManager is { } s && !s.IsDestroyed && !s.SceneObject.IsDestroyed ? s : null;
        set
        {
            _soundManager = value;
            if (value != null) _current = this;
        }
    }

    /// <summary>The wallet that survives scene loads, or null when none exists.</summary>
    public Data? Wallet
    {
        get => _wallet is { } d && d.SceneObject.Exists && !d.IsDestroyed ? d : null;
        set
        {
            _wallet = value;
            if (value != null) _current = this;
        }
    }
}
