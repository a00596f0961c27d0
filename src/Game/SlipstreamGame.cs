using System.CommandLine;
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.Showcase;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game;

/// <summary>
/// The game's one installer: what the window host, the headless host and the tests hand over to
/// (<c>DesktopApp.Run(game, ...)</c>). It brings the game's settings, its words for the engine's flags,
/// its scenes, templates and systems, the ad network clients, the showcases, and the session's report.
/// </summary>
public sealed class SlipstreamGame : IGame
{
    /// <summary>False leaves the ad networks unfilled (tests put their doubles there).</summary>
    public bool AdClients { get; init; } = true;

    public string Title => "Slipstream";

    public string Description => "Slipstream: a motorbike racing game. Starts at the loading splash, then the garage.";

    /// <summary>The engine's settings and the game's, with the game's defaults.</summary>
    public static SettingCatalog Settings()
    {
        var catalog = new SettingCatalog();
        new SlipstreamGame().AddSettings(catalog);
        return catalog;
    }

    public void AddSettings(SettingCatalog catalog) => catalog.Add(GameSettingKeys.All).Add(Slipstream.Game.Race.RaceModes.Setting);

    public void AddFlags(HostCommandLine flags, Command root)
    {
        flags.Scene.Description = "Start in this scene of the build list (Start, Garage, GamePlay, Race; Showcase and Models:* for looking at things).";
        flags.Autopilot.Description = "The bike rides itself (demos, soak runs, benchmarks).";
    }

    public void Install(EngineRuntime runtime)
    {
        GameScenes.Register(runtime);
        if (AdClients) AdNetworkClients.Install(runtime);
        runtime.Scenes.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        ModelShowcase.Register(runtime);
    }

    public void Finish(EngineRuntime runtime) => RunRecording.Of(runtime)?.FinishNow();

    public string? Report(EngineRuntime runtime) => SessionReport.ToJson(runtime);

    public bool? CheckReplay(string path, Log log, TextWriter report) => ReplayCheck.Run(path, GameScenes.Register, log, report);

    public bool WatchReplay(EngineRuntime runtime, string path, Log log)
    {
        var replay = ReplayCheck.Load(path, log);
        if (replay == null) return false;
        WatchRequest.Set(runtime, replay, "REPLAY " + Path.GetFileName(path).ToUpperInvariant(), GameScenes.Garage);
        runtime.Scenes.LoadImmediately(GameScenes.Watch);
        return true;
    }
}
