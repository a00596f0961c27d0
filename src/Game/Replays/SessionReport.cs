using Slipstream.Engine.Core;
using Slipstream.Game.Race;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays;

/// <summary>The one-line report of a session: the race's in the race, the run's anywhere else.</summary>
public static class SessionReport
{
    public static string ToJson(EngineRuntime runtime) =>
        runtime.Scenes.ActiveSceneName == SceneNames.Race ? RaceReport.ToJson(runtime) : RunReport.ToJson(runtime);
}
