using Slipstream.Engine.Input;
using Slipstream.Engine.Replays;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Ghost;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Replays;

/// <summary>The ghost rider rides the kept best run of the same board beside the player, touches nothing of the run, and can be switched off.</summary>
public class GhostRiderTests
{
    /// <summary>Rides the barrier run (steered into the barrier until the last life) so a best is kept, then starts a new run.</summary>
    private static Slipstream.TestKit.TestEngine WithBest(bool ghostOn = true)
    {
        var te = GameEngines.WithScenes(fileStore: true, seed: 8);
        var rt = te.Runtime;
        rt.Prefs.SetInt(PrefKeys.SelectedDriveType.Text, 1);
        if (!ghostOn) rt.Prefs.SetInt(PrefKeys.GhostRider.Text, StoredFlag.No);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        te.Input.Press(KeyCode.D);
        for (int f = 0; f < 20000 && RunRecording.Of(rt)!.Last == null; f++) te.Frames(1);
        te.Input.Release(KeyCode.D);
        Assert.True(RunRecording.Of(rt)!.LastWasBest);
        // As the end-of-run menu's RIDE AGAIN does: game time runs again, then the run loads anew.
        rt.Time.TimeScale = 1f;
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        return te;
    }

    [Fact]
    public async Task The_ghost_is_where_the_best_run_was_at_the_same_moment_and_the_hud_gives_the_gap()
    {
        using var te = WithBest();
        var rt = te.Runtime;
        var ghost = rt.FindObjectOfType<GhostRider>();
        Assert.NotNull(ghost);
        await ghost!.track!.Finished.WaitAsync(TimeSpan.FromMinutes(5));
        Assert.Null(ghost.track.Problem);
        Assert.True(ghost.track.Count > 240);
        var best = RunRecording.Of(rt)!.Store.LoadBest("run-d1-l0")!;
        using var sim = ReplaySimulation.Start(best, Slipstream.Game.Scenes.GameScenes.Register);
        var simModel = sim.Runtime.FindWithTag(Tags.Player)!.Transform.Find("Pose")!.Find("Model")!;
        for (int f = 0; f < 240; f++)
        {
            te.Frames(1);
            sim.Step();
        }
        // Both runs' clocks agree frame for frame here (the same 1/60 s steps): the ghost sits on the best run's pose.
        Assert.Equal(simModel.Position, ghost.model!.Position);
        Assert.Contains("GHOST", ghost.gapText!.text);
        Assert.Contains(" M ", ghost.gapText.text);
        Assert.Null(ghost.SceneObject.GetComponentInChildren<Slipstream.Engine.Physics.Collider>(includeInactive: true));
    }

    [Fact]
    public void A_run_with_a_ghost_replays_exactly_without_one()
    {
        using var te = WithBest();
        var rt = te.Runtime;
        Assert.NotNull(rt.FindObjectOfType<GhostRider>());
        var poses = new List<uint>();
        var player = new ReplayRig.ScriptedPlayer(te.Input, 8, rt);
        for (int f = 0; f < 500; f++) { player.Next(); te.Frames(1); poses.Add(GamePose.Of(rt)); }
        Assert.True(rt.Time.TimeSinceLevelLoad > 5f, "the run rode");
        var replay = RunRecording.Of(rt)!.FinishNow()!;
        using var sim = ReplaySimulation.Start(ReplayFile.Read(ReplayFile.Write(replay)), Slipstream.Game.Scenes.GameScenes.Register);
        Assert.Null(sim.Runtime.FindObjectOfType<GhostRider>());
        for (int f = 0; f < poses.Count; f++)
        {
            Assert.True(sim.Step());
            Assert.Equal(poses[f], GamePose.Of(sim.Runtime));
        }
    }

    /// <summary>
    /// The gap caption changes every few frames as the run rides beside the ghost: once warmed up, rounds of
    /// riding make no garbage (the least of several rounds, so a stray first-time allocation does not count).
    /// </summary>
    [Fact]
    public async Task Riding_beside_the_ghost_allocates_nothing_per_frame_while_the_gap_caption_changes()
    {
        using var te = WithBest();
        var ghost = te.Runtime.FindObjectOfType<GhostRider>()!;
        await ghost.track!.Finished.WaitAsync(TimeSpan.FromMinutes(5));
        te.Frames(600);
        var before = ghost.gapText!.text;
        int changes = 0;
        string last = before;

        long least = Allocations.LeastPerRound(() => te.Frames(30), maxRounds: 40);
        for (int f = 0; f < 60; f++)
        {
            te.Frames(1);
            if (ghost.gapText.text != last) { changes++; last = ghost.gapText.text; }
        }

        Assert.Equal(0, least);
        Assert.StartsWith("GHOST ", last);
        Assert.True(changes >= 3, $"the caption changed {changes} times in a second ({before} -> {last})");
    }

    [Fact]
    public void With_the_ghost_switched_off_no_ghost_rides()
    {
        using var te = WithBest(ghostOn: false);
        Assert.Null(te.Runtime.FindObjectOfType<GhostRider>());
        Assert.Null(te.Runtime.FindWithTag(Tags.Ghost));
    }
}
