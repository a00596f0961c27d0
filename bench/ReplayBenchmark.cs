/*
 * Makes a replay by riding a headless run with simulated keys, then times what can be done with
 * it. Ride steers with ClearestLane, ticks the runtime with uneven frame times and hands back the
 * recording. Run writes that to bytes and reads it back, and the decoded copy feeds both the full
 * playback and the timeline jumps. Fixed seeds drive the key presses, frame times and jump
 * targets, so runs with the same arguments ask for the same work.
 */
using System.Diagnostics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Replays;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Bench;

/// <summary>
/// Replays: a five-minute run ridden on keys (lane changes, wheelies, a pause a minute) with a window's frame
/// times (whole microseconds around 1/60 s) recorded; the file's size, how fast it rides again, and how long
/// WATCH takes to reach any point of it from its kept points. Arguments: minutes (5), jumps (40).
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replay";

    public IReadOnlyDictionary<string, object> Run(string[] args)
    {
        // A missing or unreadable argument falls back to its default. At least one jump is needed,
        // since the median and maximum are read from the list of samples.
        double minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 5;
        int jumps = args.Length > 1 && int.TryParse(args[1], out var j) ? j : 40;
        var replay = Ride(minutes);
        var file = ReplayFile.Write(replay);
        var result = new Dictionary<string, object>
        {
            ["frames"] = replay.FrameCount,
            ["seconds"] = Math.Round(replay.Seconds, 1),
            ["fileBytes"] = file.Length,
            ["bytesPerMinute"] = Math.Round(file.Length / (replay.Seconds / 60.0)),
            ["frameDataBytes"] = replay.FrameData.Length,
            ["run"] = RunFigures.Claimed(replay).ToString(),
        };

        // Playing the decoded copy makes the two agreement checks below cover the file format as
        // well as the simulation.
        var read = ReplayFile.Read(file, GameVersion.Current);
        // Started before the simulation is created, so its start-up time is part of the replay
        // rate.
        var wall = Stopwatch.StartNew();
        using (var sim = ReplaySimulation.Start(read, Slipstream.Game.Scenes.GameScenes.Register))
        {
            sim.RunToEnd();
            result["replayedFramesPerSecond"] = Math.Round(read.FrameCount / wall.Elapsed.TotalSeconds);
            // A negative index means that no pose check differed.
            result["poseChecksAgree"] = sim.Playback.FirstDifference < 0;
            result["figuresAgree"] = sim.Figures == RunFigures.Claimed(read);
        }

        // Created without kept points so that the explicit call below does the building and can be
        // timed by itself.
        using var timeline = new ReplayTimeline(read, () => ReplaySimulation.Start(read, Slipstream.Game.Scenes.GameScenes.Register), keepPoints: false);
        wall.Restart();
        timeline.BuildKeptPoints();
        result["keptPoints"] = timeline.KeptPoints;
        result["keptPointsBuildSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 1);
        var random = new Random(3);
        var ms = new List<double>();
        for (int i = 0; i < jumps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            // The upper bound of Next is exclusive; the + 1 lets a jump land on the very end,
            // frame FrameCount.
            timeline.Seek(random.Next(read.FrameCount + 1));
            ms.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Runs after the sample is taken, so building points is not counted as part of a jump.
            timeline.BuildKeptPoints();
        }
        ms.Sort();
        // For 40 jumps this is index 20, the upper of the two middle values.
        result["jumpMsP50"] = Math.Round(ms[ms.Count / 2], 1);
        result["jumpMsMax"] = Math.Round(ms[^1], 1);
        return result;
    }

    /// <summary>A free ride (no traffic to end it early) on keys: a new lane every few seconds, wheelies, a two-second pause each minute.</summary>
    private static Replay Ride(double minutes)
    {
        var device = new ManualInputDevice();
        var rt = EngineBenchmark.CreateRuntime(Path.Combine(Path.GetTempPath(), "slipstream-bench-replay"), device);
        GameScenes.Register(rt);
        // Set before the scene loads, so that the value is already there when the scene starts.
        rt.Prefs.SetInt(PrefKeys.SelectedDriveType.Text, 3);
        rt.Scenes.LoadImmediately(GameScenes.GamePlay);
        var rider = rt.FindWithTag(Tags.Player)!.Transform;
        var whim = new RandomSource(17);
        var held = device.State;
        float[] lanes = Slipstream.Game.Scenes.GamePlay.RoadSegments.Lanes;
        float target = 5f;
        var cars = new List<Slipstream.Engine.Core.SceneObject>();
        double t = 0;
        int frame = 0;
        var recording = RunRecording.Of(rt)!;
        // Last becomes non-null once a recording has finished, so a run that ends early stops the
        // loop before the time is up.
        while (t < minutes * 60 && recording.Last == null)
        {
            frame++;
            // A player who looks ahead: the lane with the longest clear road, kept while it stays clear.
            if (frame % 6 == 0) target = ClearestLane(rt, rider.Position, lanes, target, cars);
            float x = rider.Position.X;
            // Within 0.8 of the target neither key is held, which stops the rider swinging from
            // side to side. For target 5, x = 4 holds D and x = 4.5 holds nothing.
            held.Keys[(int)KeyCode.D] = x < target - 0.8f;
            held.Keys[(int)KeyCode.A] = x > target + 0.8f;
            if (whim.Value < 0.01f) held.Keys[(int)KeyCode.Space] = !held.Keys[(int)KeyCode.Space];
            // Pressed for single frames 120 apart, about two seconds: the first press pauses and
            // the second resumes.
            held.Keys[(int)KeyCode.Escape] = frame % 3600 is 1800 or 1920;
            // Up to 300 microseconds either side of 16,667, rounded to whole microseconds before
            // conversion to seconds.
            double dt = Math.Round(16_667 + (whim.Value - 0.5) * 600) / 1e6;
            rt.Tick(dt);
            t += dt;
        }
        // FinishNow gives null when there is nothing left to finish; the run that ended by itself
        // is then in Last.
        var replay = recording.FinishNow() ?? recording.Last!;
        rt.Dispose();
        return replay;
    }

    /// <summary>
    /// Clears and refills the caller's list, which saves a new list on each call.
    /// </summary>
    private static float ClearestLane(EngineRuntime rt, System.Numerics.Vector3 at, float[] lanes, float current, List<Slipstream.Engine.Core.SceneObject> cars)
    {
        cars.Clear();
        rt.FindObjectsWithTag(Tags.TrafficCar, cars);
        // Distance to the nearest car in the lane, or 1000 if there is none. Cars up to 12 behind
        // still count and give a negative gap, so a lane with a car alongside looks blocked.
        float Gap(float lane)
        {
            float gap = 1000f;
            foreach (var c in cars)
            {
                var p = c.Transform.Position;
                if (MathF.Abs(p.X - lane) < 6f && p.Z > at.Z - 12f) gap = MathF.Min(gap, p.Z - at.Z);
            }
            return gap;
        }
        float best = current, bestGap = Gap(current);
        if (bestGap > 150f) return current;
        foreach (var lane in lanes)
        {
            // Each unit of sideways travel costs 2 of gap: a lane 10 away with 120 clear scores
            // 100. The current lane's starting score has no such cost, so a small gain does not
            // cause a change.
            float g = Gap(lane) - MathF.Abs(lane - at.X) * 2f;
            if (g > bestGap) { best = lane; bestGap = g; }
        }
        return best;
    }
}
