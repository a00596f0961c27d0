using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Replays;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Replays;

/// <summary>
/// A replay ridden again in an engine of its own: built from the replay's header alone (its settings,
/// its stored values in memory, its random numbers and clock, no network, no sound, the replay as the
/// input device), with the game's own scenes. Nothing it does reaches the player's files or another engine.
/// </summary>
public sealed class ReplaySimulation : IDisposable
{
    private static readonly string ScratchFolder = Path.Combine(Path.GetTempPath(), "slipstream-replays");

    private ReplaySimulation(EngineRuntime runtime, ReplayPlayback playback, int startCoins)
    {
        Runtime = runtime;
        Playback = playback;
        StartCoins = startCoins;
    }

    public EngineRuntime Runtime { get; }
    public ReplayPlayback Playback { get; }
    public Replay Replay => Playback.Replay;
    public int StartCoins { get; }

    /// <summary>
    /// Builds the engine, fills it with the game's scenes through <paramref name="install"/> (the scene builders sit
    /// above the replays, so the caller hands them down), and loads the run's scene; <paramref name="beforeLoad"/> can
    /// add to the engine first (a renderer's lists). The log gets what the replayed run logs (nothing when none is given).
    /// </summary>
    public static ReplaySimulation Start(Replay replay, Action<EngineRuntime> install, Log? log = null, Action<EngineRuntime>? beforeLoad = null)
    {
        var h = replay.Header;
        log ??= new Log();
        var settings = new GameSettings();
        foreach (var (k, v) in h.Settings) settings.Set(k, v);
        var store = new MemoryPrefsStore();
        foreach (var (k, v) in h.Stored) store.Saved[k] = v;
        var playback = new ReplayPlayback(replay, GamePose.Of);
        var runtime = new EngineRuntime(new EngineServices
        {
            Log = log,
            Settings = settings,
            Files = new GameFiles(ScratchFolder),
            PrefsStore = store,
            Random = new RandomSource(h.Seed),
            App = new AppServices(RuntimePlatform.LinuxPlayer, settings.PackageIdentifier, new RefusingUrlOpener(), log),
            InputDevice = playback,
        });
        try
        {
            playback.Attach(runtime);
            playback.EventHandler = AdCovers.Apply;
            install(runtime);
            beforeLoad?.Invoke(runtime);
            runtime.Scenes.LoadImmediately(h.Scene);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return new ReplaySimulation(runtime, playback, RunFigures.StartCoins(h));
    }

    /// <summary>Plays one frame; false once the replay has no more.</summary>
    public bool Step() => Playback.Step(Runtime);

    /// <summary>Plays to the end, or <paramref name="maxFrames"/> frames at most; returns the frames played.</summary>
    public int RunToEnd(int maxFrames = int.MaxValue)
    {
        int n = 0;
        while (n < maxFrames && Step()) n++;
        return n;
    }

    /// <summary>The ridden run's figures as they stand now.</summary>
    public RunFigures Figures => RunFigures.Of(Runtime, StartCoins, Playback.Frame);

    public void Dispose() => Runtime.Dispose();

    private sealed class RefusingUrlOpener : IUrlOpener
    {
        public bool Open(string url) => false;
    }
}
