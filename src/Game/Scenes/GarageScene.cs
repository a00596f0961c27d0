using Slipstream.Engine.Core;

namespace Slipstream.Game.Scenes;

/// <summary>The "Garage" scene.</summary>
public static class GarageScene
{
    public static void Build(EngineRuntime runtime)
    {
        runtime.CreateObject("Main Camera").Tag = "MainCamera";
    }

}
