/*
 * Checks the solver world that SolverTuning creates, both when the pair set field is found by name
 * and when it is not. A recording log sink shows which path was taken, and the table's total size
 * shows whether the smaller set went in.
 */
using Jitter2.Collision.Shapes;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Physics;

namespace Slipstream.Engine.Tests.Physics;

public class SolverTuningTests
{
    /// <summary>Guards the reflection into the solver: a solver update that moves the pair set fails here, by name.</summary>
    [Fact]
    public void The_solvers_broad_phase_pair_set_is_where_the_tuning_reaches_for_it()
    {
        var recorder = new RecordingLogSink();
        using var world = SolverTuning.CreateWorld(new Log(recorder));

        Assert.True(recorder.Lines.Count == 0,
            $"The solver no longer has DynamicTree.{SolverTuning.PairSetField}.{SolverTuning.PairSlotsField}: " +
            "update SolverTuning for this solver version, or every step pays for the large pair set.");
        Assert.Equal(SolverTuning.InitialPairSlots, world.DynamicTree.HashSetInfo.TotalSize);
    }

    [Fact]
    public void A_solver_without_the_pair_set_logs_one_line_and_still_steps()
    {
        var recorder = new RecordingLogSink();
        // A field name the solver does not have forces the fallback: one error is logged and the
        // larger table stays.
        using var world = SolverTuning.CreateWorld(new Log(recorder), pairSetField: "renamedPairs");

        Assert.Equal(new[] { SolverTuning.PairSetMissing }, recorder.Errors);
        Assert.True(world.DynamicTree.HashSetInfo.TotalSize > SolverTuning.InitialPairSlots);
        // Stepping a real body shows that the world still works after the fallback, not merely
        // that it was created.
        var body = world.CreateRigidBody();
        body.AddShape(new SphereShape(0.5f));
        // Gravity shows in the velocity from the second step on.
        for (int i = 0; i < 2; i++) world.Step(1f / 60f, multiThread: false);
        Assert.True(body.Velocity.Y < 0f);
    }
}
