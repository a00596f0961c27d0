using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Game.Replays;

namespace Slipstream.Game.Progress;

/// <summary>
/// Pays the daily reward when a run's recording finishes: after the run, so the coins are no part of
/// what the run claims or of what its replay rides (a replay's ride records nothing and pays nothing).
/// </summary>
public sealed class DailyRewardPayer : EngineSystem
{
    private readonly EngineRuntime _runtime;

    private DailyRewardPayer(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>What the last finished run was paid (0: nothing was due).</summary>
    public int LastPaid { get; private set; }

    public static DailyRewardPayer Install(EngineRuntime runtime, RunRecording recording)
    {
        var existing = runtime.GetSystem<DailyRewardPayer>();
        if (existing != null) return existing;
        var p = new DailyRewardPayer(runtime);
        runtime.AddSystem(p);
        recording.Finished += p.RunFinished;
        return p;
    }

    public static DailyRewardPayer? Of(EngineRuntime runtime) => runtime.GetSystem<DailyRewardPayer>();

    private void RunFinished(Replay replay, RunFigures figures) =>
        LastPaid = new DailyReward(_runtime.Prefs, _runtime.Log).PayFor(_runtime.Services.Calendar.Today);
}
