/*
 * Rides a run in a live engine, takes a GamePose value after every frame, then replays the run in
 * a second engine and compares the two lists frame by frame. The replay passes through
 * ReplayFile.Write and Read first, so only what the file holds can reach the second engine. One
 * test stores the rebound keys before the scene loads; the other rebinds the throttle through the
 * pause menu during the run. Both also check that the live run really moved, because a bike
 * standing still would prove little.
 */
using Slipstream.Engine.Input;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Replays;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Controls;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Replays;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Tests.Replays;

/// <summary>
/// A run played on the player's own keys replays exactly: the bindings travel in the replay's stored
/// values, and keys rebound in the pause menu's SETTINGS are rebound again by the recorded input.
/// </summary>
public class ReboundKeysReplayTests
{
    /// <summary>
    /// Moves six actions to new keys in slot 0 and leaves the other bindings at their defaults.
    /// TryBindKey must return null for each; any other result fails the test here, before a run
    /// starts on half-changed keys.
    /// </summary>
    private static ControlBindings Rebound()
    {
        var keys = ControlBindings.Defaults();
        foreach (var (a, k) in new[] { (GameAction.SteerLeft, KeyCode.J), (GameAction.SteerRight, KeyCode.L), (GameAction.Throttle, KeyCode.I),
                     (GameAction.Brake, KeyCode.K), (GameAction.Wheelie, KeyCode.U), (GameAction.Pause, KeyCode.P) })
            Assert.Null(keys.TryBindKey(a, 0, k));
        return keys;
    }

    [Theory]
    [InlineData("GamePlay", 3)]
    [InlineData("Race", 4)]
    public void A_run_on_rebound_keys_replays_with_no_pose_differing(string scene, int seed)
    {
        using var live = GameEngines.WithScenes(seed: seed);
        var rt = live.Runtime;
        // Stored before the scene is loaded, so the bindings are among the values the run starts
        // with.
        rt.Prefs.SetString(PrefKeys.ControlBindings, Rebound().Format());
        rt.Prefs.SetInt(PrefKeys.SelectedDriveType, DriveTypes.Endless);
        rt.Prefs.SetInt(PrefKeys.DriveType[DriveTypes.Endless], StoredFlag.Yes);
        rt.Scenes.LoadImmediately(scene);
        // The key script has its own source, seeded from the test's seed: 3 gives 100 and 4 gives
        // 131. The same case therefore presses the same keys each time.
        var whim = new RandomSource(seed * 31 + 7);
        var poses = new List<uint>();
        live.Input.Press(KeyCode.I);
        float startX = float.NaN, minX = float.MaxValue, maxX = float.MinValue;
        // Rides at most 900 frames and stops early if the recorder has finished or is gone, so a
        // crash that ends the run also ends the list of poses.
        for (int f = 1; f <= 900 && rt.Recorder is { Finished: false }; f++)
        {
            // The old keys too, which must do nothing; the brake now and then, briefly.
            foreach (var k in new[] { KeyCode.J, KeyCode.L, KeyCode.U, KeyCode.A, KeyCode.D, KeyCode.W, KeyCode.S })
                if (whim.Value < 0.04f) { if (live.Input.State.Keys[(int)k]) live.Input.Release(k); else live.Input.Press(k); }
            // The brake is let go on the frame after it was pressed, so one press lasts a single
            // frame and cannot hold the bike still.
            if (live.Input.State.Keys[(int)KeyCode.K]) live.Input.Release(KeyCode.K);
            else if (whim.Value < 0.01f) live.Input.Press(KeyCode.K);
            // The rebound pause key pauses and resumes.
            if (f % 150 == 60 || f % 150 == 90) live.Input.Press(KeyCode.P);
            else live.Input.Release(KeyCode.P);
            // Frame times wander between 15.5 and 17.8 ms in whole microseconds; a draw of 16,667
            // becomes 0.016667 s. Uneven steps make the replay depend on the recorded times.
            rt.Tick(Math.Round((double)whim.Range(15_500, 17_800)) / 1e6);
            // Added before the player is looked up, so a frame without a player still has its
            // entry and the two lists stay in step.
            poses.Add(GamePose.Of(rt));
            var player = rt.FindWithTag(Tags.Player);
            if (player == null) continue;
            float x = player.Transform.Position.X;
            if (float.IsNaN(startX)) startX = x;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
        var recording = RunRecording.Of(rt)!;
        // A run still going is closed here; one that ended by itself is already kept as Last. The
        // figures are read afterwards, once the recording is complete.
        var replay = rt.Recorder is { Finished: false } ? recording.FinishNow()! : recording.Last!;
        var liveFigures = recording.LastFigures!;
        Assert.True(liveFigures.DistanceMetres > 50, $"the rebound throttle rode ({liveFigures})");
        Assert.True(maxX - minX > 1f, "the rebound keys steered");

        using var sim = ReplaySimulation.Start(ReplayFile.Read(ReplayFile.Write(replay), GameVersion.Current), Slipstream.Game.Scenes.GameScenes.Register);
        var replayed = new List<uint>();
        while (sim.Step()) replayed.Add(GamePose.Of(sim.Runtime));
        Assert.Equal(KeyCode.I, BindingsInUse.In(sim.Runtime).Key(GameAction.Throttle, 0));
        Assert.Equal(poses.Count, replayed.Count);
        Assert.Equal(-1, FirstDifference(poses, replayed));
        Assert.Equal(liveFigures, sim.Figures);
        // A negative value means that the playback's own pose checks found no difference either.
        Assert.True(sim.Playback.FirstDifference < 0);
    }

    [Fact]
    public void Keys_rebound_in_the_pause_settings_mid_run_replay_exactly()
    {
        using var te = GameEngines.WithScenes(seed: 9);
        var rt = te.Runtime;
        rt.Prefs.SetInt(PrefKeys.SelectedDriveType, DriveTypes.Endless);
        rt.Prefs.SetInt(PrefKeys.DriveType[DriveTypes.Endless], StoredFlag.Yes);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        var poses = new List<uint>();
        // Key and Click run their frames through this helper, so menu frames are kept as well and
        // poses has one entry for each frame of the run.
        void Frames(int n) { for (int i = 0; i < n; i++) { te.Frames(1); poses.Add(GamePose.Of(rt)); } }
        void Key(KeyCode k) { te.Input.Press(k); Frames(1); te.Input.Release(k); Frames(1); }
        // Presses a button as a player would: the pointer goes to its centre, then one frame down
        // and one frame up. The recorded input can then repeat the click.
        void Click(string name)
        {
            var c = FocusOrder.CentreOf(rt.Find(name)!.GetComponent<Button>()!);
            te.PointAt(c.X, c.Y);
            te.Input.SetButton(0, true);
            Frames(1);
            te.Input.SetButton(0, false);
            Frames(1);
        }

        te.Input.Press(KeyCode.W);
        Frames(150);
        Key(KeyCode.Escape);
        var pause = rt.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.IsPaused);
        Click("Pause Settings");
        Click("Run Controls");
        Click("ControlsThrottleSlot0");
        // The click before this selected the throttle's first slot, so this key press is taken as
        // its new binding.
        Key(KeyCode.I);
        Assert.Equal(KeyCode.I, BindingsInUse.In(rt).Key(GameAction.Throttle, 0));
        Click("ControlsDone");
        Click("Run Settings Back");
        Assert.True(pause.IsPaused, "the run stayed paused in its settings");
        Key(KeyCode.Escape);
        Assert.False(pause.IsPaused);
        // W is no throttle now: the bike coasts; I opens the throttle again.
        var bike = rt.FindObjectOfType<BikeController>()!;
        Frames(60);
        te.Input.Release(KeyCode.W);
        te.Input.Press(KeyCode.I);
        te.Input.Press(KeyCode.D);
        Frames(200);
        Assert.True(rt.FindObjectOfType<BikeInput>()!.throttle);

        var replay = RunRecording.Of(rt)!.FinishNow()!;
        var liveFigures = RunRecording.Of(rt)!.LastFigures!;
        using var sim = ReplaySimulation.Start(ReplayFile.Read(ReplayFile.Write(replay), GameVersion.Current), Slipstream.Game.Scenes.GameScenes.Register);
        // Checked before the first step: the replay must start on W, as the run did. After the
        // last step the throttle is on I, so the recorded clicks and key press have made the
        // change again.
        Assert.Equal(KeyCode.W, BindingsInUse.In(sim.Runtime).Key(GameAction.Throttle, 0));
        var replayed = new List<uint>();
        while (sim.Step()) replayed.Add(GamePose.Of(sim.Runtime));
        Assert.Equal(KeyCode.I, BindingsInUse.In(sim.Runtime).Key(GameAction.Throttle, 0));
        Assert.Equal(-1, FirstDifference(poses, replayed));
        Assert.Equal(liveFigures, sim.Figures);
        Assert.True(bike.distance > 0f);
    }

    /// <summary>
    /// Gives the first differing frame counted from 1, or -1 when the lists are equal, unlike
    /// ReplayRig.FirstDifference, which gives 0. If one list is only longer, the answer is the
    /// first frame the shorter one lacks: 3 and 5 matching entries give 4.
    /// </summary>
    private static int FirstDifference(List<uint> a, List<uint> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++) if (a[i] != b[i]) return i + 1;
        return a.Count == b.Count ? -1 : Math.Min(a.Count, b.Count) + 1;
    }
}
