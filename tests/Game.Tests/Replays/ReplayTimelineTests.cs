using Slipstream.Engine.Replays;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Scenes;

namespace Slipstream.Game.Tests.Replays;

/// <summary>WATCH's timeline: any frame reached by a jump, back or on, shows the same world as playing straight to it.</summary>
public class ReplayTimelineTests
{
    [Fact]
    public void A_jump_anywhere_shows_the_same_world_as_playing_straight_there_and_rides_at_most_one_kept_stretch()
    {
        var ride = ReplayRig.RecordAndReplay(GameScenes.GamePlay, seed: 21, frames: 4300, prefs: p => ReplayRig.Drive(p, 1));
        var replay = ride.Replay;
        Assert.True(replay.Seconds > 60, "a run long enough for kept points");
        using var timeline = new ReplayTimeline(replay, () => ReplaySimulation.Start(replay, Slipstream.Game.Scenes.GameScenes.Register), keepPoints: false);
        timeline.BuildKeptPoints();
        Assert.Equal(timeline.KeptPoints, timeline.KeptReady);
        int stretch = timeline.FrameAt(ReplayTimeline.KeptEverySeconds) + 60;

        int n = replay.FrameCount;
        foreach (var target in new[] { n * 3 / 4, 150, n * 2 / 3, n, n / 3, n / 3 - 1, 2, n - 7 })
        {
            timeline.Seek(target);
            Assert.Equal(target, timeline.Frame);
            Assert.Equal(ride.ReplayedPoses[target - 1], GamePose.Of(timeline.Current.Runtime));
            Assert.InRange(timeline.LastSeekFramesRidden, 0, stretch);
            // The watcher's background thread parks a new engine where the jump took one.
            timeline.BuildKeptPoints();
        }
    }

    [Fact]
    public void Playing_follows_the_recorded_frame_times_at_the_chosen_speed_and_stops_at_the_end()
    {
        var ride = ReplayRig.RecordAndReplay(GameScenes.Race, seed: 4, frames: 300, realFrameTimes: false);
        using var timeline = new ReplayTimeline(ride.Replay, () => ReplaySimulation.Start(ride.Replay, Slipstream.Game.Scenes.GameScenes.Register), keepPoints: false);
        timeline.SetSpeed(2f);
        for (int i = 0; i < 30; i++) timeline.Advance(1.0 / 60.0);
        Assert.InRange(timeline.Frame, 58, 61);
        timeline.StepSpeed(-1);
        timeline.StepSpeed(-1);
        timeline.StepSpeed(-1);
        Assert.Equal(0.25f, timeline.Speed);
        timeline.StepSpeed(-1);
        Assert.Equal(0.25f, timeline.Speed);
        timeline.SetSpeed(4f);
        for (int i = 0; i < 200 && !timeline.AtEnd; i++) timeline.Advance(1.0 / 60.0);
        Assert.True(timeline.AtEnd);
        Assert.False(timeline.Playing);
        Assert.Equal(ride.ReplayedPoses[^1], GamePose.Of(timeline.Current.Runtime));
    }
}
