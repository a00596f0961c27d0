using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Audio;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes.GamePlay;

namespace Slipstream.Game.Scenes;

/// <summary>The "GamePlay" scene: the motorbike run on the endless four-lane road.</summary>
public static class GamePlayScene
{
    public const string FloatingScore = "Floating Score";

    /// <summary>Where the rider starts: just inside the first segment.</summary>
    public const float StartZ = -RoadSegments.Length / 2f + 30f;

    public static void Build(EngineRuntime runtime)
    {
        var b = SceneBuilder.Live(runtime);
        // The chosen road: its sky, fog and light, and its own segments.
        var level = ShopCatalog.SelectedLevel(runtime.Prefs);
        runtime.RenderSettings.fog = true;
        runtime.RenderSettings.fogColor = level.Fog;
        runtime.RenderSettings.fogStartDistance = level.FogStart;
        runtime.RenderSettings.fogEndDistance = level.FogEnd;
        runtime.RenderSettings.ambientLight = level.Ambient;

        var sun = b.Light("Sun", null, LightType.Directional, level.SunIntensity, new Vector3(50f, -30f, 0f), new Vector3(0f, 50f, 0f));
        sun.color = level.Sun;

        var managerObject = b.Node("Game Manager", null);
        var manager = managerObject.AddComponent<GameManager>();
        manager.timeDownSound = GameClips.CountdownWarning;
        manager.windSound = GameClips.Wind;
        managerObject.AddComponent<RoadManager>();
        managerObject.AddComponent<RunStats>();
        managerObject.AddComponent<FairPlayAudit>();
        var pause = managerObject.AddComponent<PauseMenu>();
        var gameOver = managerObject.AddComponent<GameOverMenu>();

        // The first segment is placed by hand; each one's trigger places the next.
        var first = runtime.Templates.Load(RoadSegments.NamesFor(level)[0]);
        if (first != null) runtime.Instantiate(first, Vector3.Zero, Quaternion.Identity);

        var floating = runtime.Templates.Load(FloatingScore) ?? RiderBuilder.FloatingScoreTemplate();
        var rider = RiderBuilder.Rider(b, StartZ, floating);
        RiderBuilder.Camera(b, rider, StartZ, level.Sky);

        var spawnerObject = b.Node("Traffic Spawner", null);
        var spawner = spawnerObject.AddComponent<TrafficSpawner>();
        spawner.vehicleTemplates.AddRange(TrafficTemplates.Names);
        spawner.lanes = (float[])RoadSegments.Lanes.Clone();
        spawnerObject.AddComponent<RespawnClearance>();
        Prewarm(runtime, level, spawner.maxVehicles, floating);

        var hud = new UiBuilder(b, UiStyle.Hud);
        RunHud.Build(hud, manager, pause, gameOver, rider.GetComponent<BikeInput>()!);
        AdPlacements.AddToRun(hud, pause.pausePanel!, manager.finishMenu!);
        // Last: drawn for the player only, so nothing of the run itself is built after it.
        Slipstream.Game.Replays.Ghost.GhostRider.AddTo(b, hud, rider, GameScenes.Register);
    }

    /// <summary>
    /// Road pieces, vehicles and awards made ahead while the scene builds, so that the run places
    /// recycled ones from the first and makes no new objects while it is ridden.
    /// </summary>
    private static void Prewarm(EngineRuntime runtime, LevelItem level, int vehicles, ObjectTemplate floating)
    {
        foreach (var name in RoadSegments.NamesFor(level))
            if (runtime.Templates.Contains(name)) runtime.Prewarm(runtime.Templates.Load(name)!, 2);
        foreach (var name in TrafficTemplates.Names.Distinct())
            if (runtime.Templates.Contains(name)) runtime.Prewarm(runtime.Templates.Load(name)!, vehicles);
        runtime.Prewarm(floating, 8);
    }

    /// <summary>Stores the run's templates (road segments, floating score, traffic) by resource name.</summary>
    public static void RegisterTemplates(EngineRuntime runtime)
    {
        RoadSegments.Register(runtime);
        TrafficTemplates.Register(runtime);
        runtime.Templates.Register(RiderBuilder.FloatingScoreTemplate());
    }
}
