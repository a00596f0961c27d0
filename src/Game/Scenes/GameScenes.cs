using Slipstream.Engine.Core;

namespace Slipstream.Game.Scenes;

/// <summary>The game's build list: every scene the game can load, in build-index order.</summary>
public static class GameScenes
{
    /// <summary>Fills the runtime's build list and registers the stored templates.</summary>
    public static void Register(EngineRuntime runtime)
    {
        runtime.Scenes.Add("Start", BuildEmpty);
    }

    private static void BuildEmpty(EngineRuntime runtime)
    {
        runtime.CreateObject("Main Camera").Tag = "MainCamera";
    }
}
