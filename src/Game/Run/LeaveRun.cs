using Slipstream.Engine.Core;

namespace Slipstream.Game.Run;

/// <summary>Leaving a run from its menus: game time always runs again before the next scene loads.</summary>
public static class LeaveRun
{
    /// <summary>Rides the same run scene again.</summary>
    public static void Restart(EngineRuntime runtime)
    {
        runtime.Time.TimeScale = 1f;
        runtime.Scenes.LoadScene(runtime.Scenes.ActiveSceneName);
    }

    /// <summary>Goes to <paramref name="scene"/> (the garage), loaded asynchronously.</summary>
    public static void To(EngineRuntime runtime, string scene)
    {
        runtime.Time.TimeScale = 1f;
        runtime.Scenes.LoadSceneAsync(scene);
    }
}
