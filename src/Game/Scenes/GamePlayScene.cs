using Slipstream.Engine.Core;

namespace Slipstream.Game.Scenes;

/// <summary>The "GamePlay" scene.</summary>
public static class GamePlayScene
{
    public static void Build(EngineRuntime runtime)
    {
        runtime.CreateObject("Main Camera").Tag = "MainCamera";
    }

    /// <summary>Stores the run's templates (road segments, floating score, traffic) by resource name.</summary>
    public static void RegisterTemplates(EngineRuntime runtime)
    {
    }
}
