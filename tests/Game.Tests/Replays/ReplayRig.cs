using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Replays;
using Slipstream.TestKit;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Replays;

/// <summary>
/// Rides a run with a scripted player (keys held and let go on a seeded whim, a pause now and then, frame
/// times that wander like a window's), records it, rides the replay in an engine of its own, and keeps
/// both engines' pose checks of every frame.
/// </summary>
public static class ReplayRig
{
    public sealed record Ride(Replay Replay, byte[] File, List<uint> LivePoses, List<uint> ReplayedPoses, RunFigures Live, RunFigures Replayed, ReplayPlayback Playback)
    {
        /// <summary>Objects the run's build took from the instances recycled before it (with <c>riddenBefore</c>).</summary>
        public int RecycledAtLoad { get; init; }
    }

    /// <summary>
    /// A player on keys: steering, throttle, brake, wheelie, and Escape now and then (a pause and a resume).
    /// While the game is paused it only presses Escape: the pause menu takes the arrows and Space, and a
    /// player idly steering there would press RESTART or GARAGE and end the ride being compared.
    /// </summary>
    public sealed class ScriptedPlayer
    {
        private readonly RandomSource _whim;
        private readonly ManualInputDevice _input;
        private readonly EngineRuntime? _runtime;
        private int _frame;
        public ScriptedPlayer(ManualInputDevice input, int seed, EngineRuntime? runtime = null)
        {
            _input = input;
            _runtime = runtime;
            _whim = new RandomSource(seed * 7919 + 1);
        }

        public void Next()
        {
            _frame++;
            if (_runtime is { Time.TimeScale: 0f }) { PressEscapeOnCue(); return; }
            Flip(KeyCode.A, 0.04f); Flip(KeyCode.D, 0.04f); Flip(KeyCode.W, 0.05f);
            Flip(KeyCode.S, 0.01f); Flip(KeyCode.Space, 0.03f); Flip(KeyCode.LeftArrow, 0.02f);
            PressEscapeOnCue();
            if (_whim.Value < 0.05f) _input.SetPointer(_whim.Range(0, 1280), _whim.Range(0, 720));
        }

        private void PressEscapeOnCue()
        {
            if (_input.State.Keys[(int)KeyCode.Escape]) _input.Release(KeyCode.Escape);
            else if (_frame % 140 == 70 || _frame % 140 == 100) _input.Press(KeyCode.Escape);
        }

        /// <summary>A frame time like a window's: around 1/60 s, whole microseconds, now and then a long one.</summary>
        public double FrameTime() => Math.Round((double)(_whim.Value < 0.02f ? _whim.Range(30_000, 90_000) : _whim.Range(15_500, 17_800))) / 1e6;

        private void Flip(KeyCode key, float chance)
        {
            if (_whim.Value >= chance) return;
            if (_input.State.Keys[(int)key]) _input.Release(key); else _input.Press(key);
        }
    }

    /// <summary>
    /// Rides <paramref name="scene"/> for <paramref name="frames"/> frames (or to its end) with the given stored values,
    /// then replays it. With <paramref name="fromGarage"/> the run is entered from the garage, as a player enters it;
    /// with <paramref name="riddenBefore"/> frames the scene is ridden that long first and loaded again, as RESTART does;
    /// with <paramref name="autopilot"/> the autopilot rides instead of the player on keys.
    /// </summary>
    public static Ride RecordAndReplay(string scene, int seed, int frames, Action<Prefs>? prefs = null, bool fromGarage = false,
        bool realFrameTimes = true, int riddenBefore = 0, bool autopilot = false)
    {
        Slipstream.Game.Ads.AdProcessState.Isolate();
        Slipstream.Game.Promo.PromoProcessState.Isolate();
        using var live = GameEngines.WithScenes(seed: seed, autopilot: autopilot);
        var rt = live.Runtime;
        prefs?.Invoke(rt.Prefs);
        var player = new ScriptedPlayer(live.Input, seed, rt);
        if (fromGarage)
        {
            rt.Scenes.LoadImmediately(GameScenes.Garage);
            for (int i = 0; i < 90; i++) { player.Next(); rt.Tick(player.FrameTime()); }
            live.Input.State.Keys.AsSpan().Clear();
            rt.Scenes.LoadScene(scene);
            rt.Tick(1.0 / 60.0);
        }
        else rt.Scenes.LoadImmediately(scene);
        int recycledAtLoad = 0;
        if (riddenBefore > 0)
        {
            for (int i = 0; i < riddenBefore; i++) { if (!autopilot) player.Next(); rt.Tick(player.FrameTime()); }
            rt.Scenes.LoadScene(scene);
            int recycled = rt.RecycledObjects;
            rt.Tick(1.0 / 60.0);
            recycledAtLoad = rt.RecycledObjects - recycled;
        }
        var recording = RunRecording.Of(rt)!;
        var recorder = rt.Recorder;
        var livePoses = new List<uint>();
        int ridden = 0;
        // The ride ends with its recording: a restart records a new run.
        while (ridden < frames && rt.Recorder == recorder)
        {
            if (!autopilot) player.Next();
            rt.Tick(realFrameTimes ? player.FrameTime() : 1.0 / 60.0);
            ridden++;
            livePoses.Add(GamePose.Of(rt));
        }
        var replay = rt.Recorder == recorder ? recording.FinishNow()! : recording.Last!;
        var liveFigures = recording.LastFigures!;

        var file = ReplayFile.Write(replay);
        using var sim = ReplaySimulation.Start(ReplayFile.Read(file, GameVersion.Current), Slipstream.Game.Scenes.GameScenes.Register);
        var replayed = new List<uint>();
        while (sim.Step()) replayed.Add(GamePose.Of(sim.Runtime));
        return new Ride(replay, file, livePoses, replayed, liveFigures, sim.Figures, sim.Playback) { RecycledAtLoad = recycledAtLoad };
    }

    /// <summary>The first frame (1-based) whose poses differ, or 0.</summary>
    public static int FirstDifference(Ride ride)
    {
        int n = Math.Min(ride.LivePoses.Count, ride.ReplayedPoses.Count);
        for (int i = 0; i < n; i++) if (ride.LivePoses[i] != ride.ReplayedPoses[i]) return i + 1;
        return ride.LivePoses.Count == ride.ReplayedPoses.Count ? 0 : n + 1;
    }

    public static void Drive(Prefs p, int driveType, int level = 0)
    {
        p.SetInt(PrefKeys.SelectedDriveType.Text, driveType);
        p.SetInt(PrefKeys.SelectedLevel.Text, level);
        if (level > 0) p.SetInt(PrefKeys.Level[level].Text, StoredFlag.Yes);
    }
}
