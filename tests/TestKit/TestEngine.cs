using Slipstream.Engine.Hosting;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Net;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;

namespace Slipstream.TestKit;

/// <summary>
/// A headless engine for one test: a temporary data folder (never the player's), a memory or file
/// store, scripted input, silent audio, a recording log and URL opener, and a fixed 1/60 s step. The data
/// folder's files go through <c>disk</c> when one is given (a <see cref="FaultyFileSystem"/> fails a step on demand).
/// The settings know the engine's keys, or <c>catalog</c>'s (a game's).
/// </summary>
public sealed class TestEngine : IDisposable
{
    public const double Step = 1.0 / 60.0;

    public TestEngine(bool fileStore = false, int seed = 1234, string? dataFolder = null, Action<GameSettings>? settings = null,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer, IWebTransport? web = null, IPingTransport? ping = null,
        IReachability? reachability = null, FileSystem? disk = null, Slipstream.Engine.Timing.ManualCalendar? calendar = null,
        SettingCatalog? catalog = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "slipstream-test-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = dataFolder == null;
        Directory.CreateDirectory(DataFolder);
        Log = new Log(Recorder);
        var gameSettings = new GameSettings(catalog);
        settings?.Invoke(gameSettings);
        Files = new GameFiles(DataFolder, disk);
        Store = fileStore ? new FilePrefsStore(DataFolder) : new MemoryPrefsStore();
        Calendar = calendar ?? new Slipstream.Engine.Timing.ManualCalendar(new DateOnly(2026, 3, 1));
        Runtime = new EngineRuntime(new EngineServices
        {
            Log = Log,
            Settings = gameSettings,
            Files = Files,
            PrefsStore = Store,
            Random = new RandomSource(seed),
            App = new AppServices(platform, gameSettings.PackageIdentifier, Urls, Log),
            InputDevice = Input,
            AudioDevice = new SilentAudioDevice(),
            WebTransport = web ?? OfflineWebTransport.Instance,
            PingTransport = ping ?? OfflinePingTransport.Instance,
            Reachability = reachability ?? FixedReachability.Offline,
            Calendar = Calendar,
        });
    }

    public string DataFolder { get; }
    private bool OwnsFolder { get; }
    public EngineRuntime Runtime { get; }
    public RecordingLogSink Recorder { get; } = new();
    public Log Log { get; }
    public GameFiles Files { get; }
    public IPrefsStore Store { get; }
    public ManualInputDevice Input { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    /// <summary>The player's local date: set it, or move it forwards and back.</summary>
    public Slipstream.Engine.Timing.ManualCalendar Calendar { get; }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s.</summary>
    public void Frames(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Pictures decode on the thread pool; a test waits for them as a fast machine would have them.
            if (Runtime.Pictures.Count > 0) Runtime.Pictures.WhenFinished().Wait(TimeSpan.FromSeconds(60));
            Runtime.RunFrames(1, Step);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));

    /// <summary>Adds a scene built by <paramref name="build"/> and loads it at once.</summary>
    public void LoadScene(string name, Action<EngineRuntime> build)
    {
        Runtime.Scenes.Add(name, build);
        Runtime.Scenes.LoadImmediately(name);
    }

    public SceneObject Create(string name = "Object", SceneObject? parent = null) =>
        Runtime.CreateObject(name, parent?.Transform);

    public void Dispose()
    {
        Runtime.Dispose();
        if (!OwnsFolder) return;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
