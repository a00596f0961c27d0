using System.Collections.Concurrent;
using Slipstream.Engine.Replays;
using Xunit.Abstractions;
using Slipstream.Game.Race;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Replays;

/// <summary>A recorded run ridden again from its replay alone is the same run: every object's pose at every frame, and its figures.</summary>
public class ReplayDeterminismTests
{
    private readonly ITestOutputHelper _out;
    public ReplayDeterminismTests(ITestOutputHelper output) => _out = output;

    public const int Seeds = 20;
    private const int FramesPerRide = 360;

    /// <summary>Every drive type on its road and every race mode: the matrix the determinism promise covers.</summary>
    public static IEnumerable<(string Scene, int Kind, Action<Slipstream.Engine.Persistence.Prefs> Prefs)> Cases()
    {
        for (int d = 0; d < 4; d++)
        {
            int drive = d;
            yield return (GameScenes.GamePlay, d, p => ReplayRig.Drive(p, drive, level: drive % 3));
        }
        for (int m = 0; m < RaceModeController.ModeCount; m++)
        {
            int mode = m;
            yield return (GameScenes.Race, m, p => p.SetInt(PrefKeys.RaceMode.Text, mode));
        }
    }

    [Fact]
    public void Twenty_seeds_of_every_drive_type_and_race_mode_replay_with_no_pose_differing_at_any_frame()
    {
        var failures = new ConcurrentBag<string>();
        var sizes = new ConcurrentBag<(string, int, int, int)>();
        var work = Cases().SelectMany(c => Enumerable.Range(1, Seeds).Select(s => (c, s))).ToList();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = 4 }, item =>
        {
            var ((scene, kind, prefs), seed) = item;
            var ride = ReplayRig.RecordAndReplay(scene, seed, FramesPerRide, prefs);
            int diff = ReplayRig.FirstDifference(ride);
            if (diff != 0 || ride.Live != ride.Replayed || ride.Playback.FirstDifference >= 0)
                failures.Add($"{scene} {kind} seed {seed}: first pose difference at frame {diff}, live {ride.Live}, replayed {ride.Replayed}");
            if (ride.LivePoses.Count < FramesPerRide / 2) failures.Add($"{scene} {kind} seed {seed}: only {ride.LivePoses.Count} frames ridden");
            sizes.Add((scene, kind, ride.Replay.FrameCount, ride.File.Length));
        });
        foreach (var g in sizes.GroupBy(s => (s.Item1, s.Item2)).OrderBy(g => g.Key))
            _out.WriteLine($"{g.Key.Item1} {g.Key.Item2}: {g.Count()} rides, {g.Average(s => s.Item3):0} frames, {g.Average(s => s.Item4):0} bytes on average");
        Assert.Empty(failures);
        Assert.Equal(Seeds * 8, sizes.Count);
    }

    [Fact]
    public void A_run_entered_from_the_garage_replays_from_its_file_alone()
    {
        var ride = ReplayRig.RecordAndReplay(GameScenes.GamePlay, seed: 11, frames: 600, prefs: p => ReplayRig.Drive(p, 2), fromGarage: true);
        Assert.Equal(0, ReplayRig.FirstDifference(ride));
        Assert.Equal(ride.Live, ride.Replayed);
        Assert.True(ride.Replay.Header.Time.FrameCount > 90, "the run starts after the garage's frames");
    }

    /// <summary>
    /// RESTART loads the run again: the new run takes the road pieces, traffic and awards the last one left
    /// (and the solver bodies and shapes they keep), where its replay, in an engine of its own, makes them new.
    /// Every drive type, two seeds each (one on keys, with crashes, one on the autopilot, which rides kilometres), after first rides of different lengths.
    /// </summary>
    [Fact]
    public void A_run_ridden_again_on_the_last_run_s_recycled_objects_replays_from_its_file_alone()
    {
        var failures = new ConcurrentBag<string>();
        var rides = new ConcurrentBag<string>();
        var work = Enumerable.Range(0, 8).ToList();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            int drive = i % 4, seed = 9 + i, before = 1800 + 300 * i;
            var ride = ReplayRig.RecordAndReplay(GameScenes.GamePlay, seed, frames: 3600, prefs: p => ReplayRig.Drive(p, drive, level: drive % 3),
                riddenBefore: before, autopilot: i % 2 == 0);
            int diff = ReplayRig.FirstDifference(ride);
            if (diff != 0 || ride.Live != ride.Replayed || ride.Playback.FirstDifference >= 0)
                failures.Add($"drive {drive} seed {seed}: first pose difference at frame {diff}, live {ride.Live}, replayed {ride.Replayed}");
            if (ride.Replay.Header.Time.FrameCount <= before) failures.Add($"drive {drive} seed {seed}: the first run was recorded");
            if (ride.RecycledAtLoad < 100) failures.Add($"drive {drive} seed {seed}: the build took only {ride.RecycledAtLoad} recycled objects");
            rides.Add($"drive {drive} seed {seed}: {ride.Replay.FrameCount} frames after {before}, {ride.Live}");
        });
        foreach (var line in rides.OrderBy(l => l)) _out.WriteLine(line);
        Assert.Empty(failures);
    }

    [Fact]
    public void A_replay_whose_input_is_changed_rides_differently_and_its_pose_checks_say_where()
    {
        var ride = ReplayRig.RecordAndReplay(GameScenes.GamePlay, seed: 5, frames: 400, prefs: p => ReplayRig.Drive(p, 1));
        var original = ride.Replay;
        // Hold the throttle down from the start: the header's held keys are the input before frame 1.
        var header = original.Header;
        header.HeldInput.Keys[(int)Slipstream.Engine.Input.KeyCode.D] = !header.HeldInput.Keys[(int)Slipstream.Engine.Input.KeyCode.D];
        using var sim = ReplaySimulation.Start(original, Slipstream.Game.Scenes.GameScenes.Register);
        sim.RunToEnd();
        Assert.InRange(sim.Playback.FirstDifference, 1, original.FrameCount);
    }
}
