using Slipstream.Engine.Core;
using Slipstream.Game.Replays;

namespace Slipstream.Game.Progress;

/// <summary>What a finished run adds to the player's progress beside its own results: records and the daily reward.</summary>
public static class ProgressSystems
{
    public static void Install(EngineRuntime runtime)
    {
        var recording = RunRecording.Install(runtime);
        RecordKeeper.Install(runtime, recording);
        DailyRewardPayer.Install(runtime, recording);
    }
}
