using Slipstream.Engine.Audio;
using Slipstream.Engine.Input;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Net;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine.Hosting;

/// <summary>
/// The seams an engine instance is built from. The window host passes the real ones; tests and
/// headless runs swap in doubles (manual input, silent audio, memory store, recording log).
/// </summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required GameSettings Settings { get; init; }
    public required GameFiles Files { get; init; }
    public required IPrefsStore PrefsStore { get; init; }
    public required IRandomSource Random { get; init; }
    public required AppServices App { get; init; }
    public IInputDevice InputDevice { get; init; } = new NullInputDevice();
    public IAudioDevice AudioDevice { get; init; } = new SilentAudioDevice();
    /// <summary>Downloads; with no network by default, so a test never reaches out by accident.</summary>
    public IWebTransport WebTransport { get; init; } = OfflineWebTransport.Instance;
    public IPingTransport PingTransport { get; init; } = OfflinePingTransport.Instance;
    public IReachability Reachability { get; init; } = FixedReachability.Offline;
    /// <summary>The player's local date; a fixed day by default, so a test never depends on when it runs.</summary>
    public ICalendar Calendar { get; init; } = new ManualCalendar(new DateOnly(2026, 1, 1));

    /// <summary>Services for a run in the options' data folder; the settings know <paramref name="catalog"/>'s keys (the engine's alone when none is given).</summary>
    public static EngineServices Create(HostOptions options, Log log, IInputDevice? input = null, IAudioDevice? audio = null, IUrlOpener? opener = null,
        SettingCatalog? catalog = null)
    {
        var files = new GameFiles(options.DataFolder);
        var settings = GameSettings.Load(files, options.SettingOverrides, log, catalog);
        var platform = settings.Platform switch
        {
            "Android" => RuntimePlatform.Android,
            "WindowsPlayer" => RuntimePlatform.WindowsPlayer,
            "OSXPlayer" => RuntimePlatform.OSXPlayer,
            "LinuxPlayer" => RuntimePlatform.LinuxPlayer,
            _ => AppServices.DetectPlatform(),
        };
        return new EngineServices
        {
            Log = log,
            Settings = settings,
            Files = files,
            PrefsStore = new FilePrefsStore(files.DataFolder),
            Random = new RandomSource(options.Seed),
            App = new AppServices(platform, settings.PackageIdentifier, opener ?? new SystemUrlOpener(log), log),
            InputDevice = input ?? new NullInputDevice(),
            AudioDevice = audio ?? new SilentAudioDevice(),
            WebTransport = settings.Offline ? OfflineWebTransport.Instance : new HttpWebTransport(settings.WebTimeoutSeconds, settings.WebMaxBytes),
            PingTransport = settings.Offline ? OfflinePingTransport.Instance : new SystemPingTransport(),
            Reachability = settings.Offline ? FixedReachability.Offline : new SystemReachability(settings.ServicesOnLoopback),
            Calendar = new SystemCalendar(),
        };
    }
}
