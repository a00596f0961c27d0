/*
 * Drives the Watch scene with a recorded ride, by keys and by buttons. A replay reaches the scene
 * through WatchRequest, which is set on the runtime before the scene loads; the tests set it
 * themselves, get it set by the Watch Run button, or leave it out to see the empty screen. What is
 * being watched is then read from the viewer's timeline and from the runtime's ShownWorld, whose
 * source is null again after leaving.
 */
using Slipstream.Engine.Input;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Tests.Replays;

namespace Slipstream.Game.Tests.Scenes.Watch;

/// <summary>WATCH on the keyboard, in the game's own "Watch" scene: play and pause, jumps, speed, cameras, back.</summary>
public class WatchSceneTests
{
    [Fact]
    public void The_keys_play_pause_jump_change_speed_and_camera_and_escape_goes_back()
    {
        var ride = ReplayRig.RecordAndReplay(GameScenes.GamePlay, seed: 6, frames: 900, prefs: p => ReplayRig.Drive(p, 1), realFrameTimes: false);
        using var te = GameEngines.WithScenes();
        var rt = te.Runtime;
        WatchRequest.Set(rt, ride.Replay, "TEST", GameScenes.Garage);
        rt.Scenes.LoadImmediately(GameScenes.Watch);
        var viewer = rt.FindObjectOfType<ReplayViewer>()!;
        te.Frames(60);
        var t = viewer.Timeline!;
        Assert.Same(t.Current.Runtime, rt.ShownWorld.Source);
        Assert.Same(viewer.View!.Camera, rt.ShownWorld.Camera);
        // Sixty frames are about one second of replay, as playback starts by itself at normal
        // speed.
        Assert.InRange(t.Time, 0.9, 1.1);

        void Tap(KeyCode k) { te.Input.Press(k); te.Frames(1); te.Input.Release(k); te.Frames(1); }
        Tap(KeyCode.Space);
        Assert.False(t.Playing);
        double paused = t.Time;
        te.Frames(30);
        Assert.Equal(paused, t.Time);
        Tap(KeyCode.RightArrow);
        // A jump is about five seconds and works while paused; the opposite key brings the time
        // back to where it was.
        Assert.InRange(t.Time, paused + 4.9, paused + 5.1);
        Tap(KeyCode.LeftArrow);
        Assert.InRange(t.Time, paused - 0.1, paused + 0.1);
        Tap(KeyCode.UpArrow);
        Assert.Equal(2f, t.Speed);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        Assert.Equal(0.5f, t.Speed);
        Tap(KeyCode.C);
        Assert.Equal(WatchCamera.Mode.Orbit, viewer.View.mode);
        Tap(KeyCode.Space);
        te.Frames(60);
        // At half speed, sixty frames advance the replay by about 0.5 s.
        Assert.InRange(t.Time, paused + 0.4, paused + 0.6);
        // The pose after frame n is stored at index n - 1, and must match the reference replay
        // despite the pause and the jumps.
        Assert.Equal(GamePose.Of(t.Current.Runtime), ride.ReplayedPoses[t.Frame - 1]);

        Tap(KeyCode.Escape);
        te.Frames(3);
        Assert.Equal(GameScenes.Garage, rt.Scenes.ActiveSceneName);
        Assert.Null(rt.ShownWorld.Source);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_results_of_a_run_or_a_race_watch_that_ride(bool race)
    {
        using var te = GameEngines.WithScenes();
        var rt = te.Runtime;
        rt.Prefs.SetInt(Slipstream.Game.Vocabulary.PrefKeys.RaceMode.Text, Slipstream.Game.Race.RaceModeController.Bomb);
        rt.Scenes.LoadImmediately(race ? GameScenes.Race : GameScenes.GamePlay);
        var bomb = rt.FindObjectOfType<Slipstream.Game.Race.RaceModeController>();
        // Plays until a finished ride is recorded, with 20000 frames as the limit so that a ride
        // that does not end cannot hang the test.
        for (int f = 0; f < 20000 && RunRecording.Of(rt)!.Last == null; f++)
        {
            te.Input.State.Keys[(int)KeyCode.D] = !race;
            // The bomb controller is dereferenced when race is true, because && stops first in a
            // run. A race holds W until the bomb is armed, then S; a run holds D throughout.
            te.Input.State.Keys[(int)KeyCode.W] = race && !bomb!.bombArmed;
            te.Input.State.Keys[(int)KeyCode.S] = race && bomb!.bombArmed;
            te.Frames(1);
        }
        var ridden = RunRecording.Of(rt)!.Last!;
        te.Frames(2);
        te.ClickButton("Watch Run");
        te.Frames(2);
        Assert.Equal(GameScenes.Watch, rt.Scenes.ActiveSceneName);
        Assert.Same(ridden, WatchRequest.Of(rt)!.Replay);
        Assert.Equal(race ? "THIS RACE" : "THIS RUN", WatchRequest.Of(rt)!.Title);
        Assert.NotNull(rt.ShownWorld.Source);
    }

    [Fact]
    public void With_nothing_to_watch_the_scene_says_so_and_offers_the_way_back()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Watch);
        te.Frames(2);
        Assert.Contains("NOTHING TO WATCH", te.Runtime.Find("Nothing")!.GetComponent<Slipstream.Engine.UI.Text>()!.text);
        te.ClickButton("Back");
        te.Frames(3);
        Assert.Equal(GameScenes.Garage, te.Runtime.Scenes.ActiveSceneName);
    }
}
