using Slipstream.Engine.Core;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Scenes.Garage;

namespace Slipstream.Game.Scenes;

/// <summary>The game's build list: every scene the game can load, in build-index order.</summary>
public static class GameScenes
{
    public const string Start = "Start";
    public const string Garage = "Garage";
    public const string GamePlay = "GamePlay";
    public const string Race = Scenes.Race.RaceScene.Name;
    public const string Watch = Scenes.Watch.WatchScene.Name;

    /// <summary>
    /// Fills the runtime's build list (index 0 the title, 1 the menu, 2 the run, 3 the car
    /// race) and the stored
    /// templates, and puts the "progress cannot be saved" notice and the link notice in every scene that loads.
    /// </summary>
    public static void Register(EngineRuntime runtime)
    {
        SaveFailureNotice.ShowInEveryScene(runtime);
        Engine.Services.LinkNotice.ShowInEveryScene(runtime);
        runtime.Scenes.Add(Start, StartScene.Build);
        runtime.Scenes.Add(Garage, GarageScene.Build);
        runtime.Scenes.Add(GamePlay, GamePlayScene.Build);
        runtime.Scenes.Add(Race, Scenes.Race.RaceScene.Build);
        runtime.Scenes.Add(Watch, Scenes.Watch.WatchScene.Build);
        GamePlayScene.RegisterTemplates(runtime);
        Replays.RunRecording.Install(runtime);
        Leaderboards.LeaderboardClient.Install(runtime);
        Game.Progress.ProgressSystems.Install(runtime);
    }
}

