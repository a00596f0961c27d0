using Slipstream.Engine.Core;

namespace Slipstream.Game.Scenes;

/// <summary>The "Start" scene.</summary>
public static class StartScene
{
    public static void Build(EngineRuntime runtime)
    {
        runtime.CreateObject("Main Camera").Tag = "MainCamera";
    }

}
