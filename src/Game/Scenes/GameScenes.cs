using Slipstream.Engine.Core;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Scenes.Garage;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes;

/// <summary>The game's build list: every scene the game can load, in build-index order.</summary>
public static class GameScenes
{
    public const string Start = SceneNames.Start;
    public const string Garage = SceneNames.Garage;
    public const string GamePlay = SceneNames.GamePlay;
    public const string Race = SceneNames.Race;
    public const string Watch = SceneNames.Watch;

    /// <summary>
    /// Fills the runtime's build list (index 0 the title, 1 the menu, 2 the run, 3 the car
    /// race) and the stored
    /// templates, and puts the "progress cannot be saved" notice and the link notice in every scene that loads.
    /// </summary>
    public static void Register(EngineRuntime runtime)
    {
        runtime.Quality.Use(Slipstream.Game.Menu.QualityLevels.All, Slipstream.Game.Menu.QualityLevels.Default);
        SaveFailureNotice.ShowInEveryScene(runtime, GameNotices.SaveFailure);
        Engine.Services.LinkNotice.ShowInEveryScene(runtime);
        runtime.Scenes.Add(Start, StartScene.Build);
        runtime.Scenes.Add(Garage, GarageScene.Build);
        runtime.Scenes.Add(GamePlay, GamePlayScene.Build);
        runtime.Scenes.Add(Race, Slipstream.Game.Scenes.Race.RaceScene.Build);
        runtime.Scenes.Add(Watch, Slipstream.Game.Scenes.Watch.WatchScene.Build);
        GamePlayScene.RegisterTemplates(runtime);
        Slipstream.Game.Replays.RunRecording.Install(runtime);
        Slipstream.Game.Leaderboards.LeaderboardClient.Install(runtime);
        Game.Progress.ProgressSystems.Install(runtime);
    }
}

