using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Randomness;

namespace Slipstream.Engine.Replays;

/// <summary>
/// Rides a replay in a runtime of its own: it is that runtime's input device, hands each frame its
/// recorded time and screen, applies the recorded outside events at their points of the frame (through
/// <see cref="EventHandler"/>), and compares the pose checks, noting the first frame that differs.
/// </summary>
public sealed class ReplayPlayback : IInputDevice
{
    private readonly ReplayFrameReader _frames;
    private int _checkIndex;

    public ReplayPlayback(Replay replay, Func<EngineRuntime, uint> poseHash)
    {
        Replay = replay;
        PoseHash = poseHash;
        _frames = new ReplayFrameReader(replay);
    }

    public Replay Replay { get; }
    public Func<EngineRuntime, uint> PoseHash { get; }

    /// <summary>Applies one outside event (the game knows what its kinds mean).</summary>
    public Action<EngineRuntime, ReplayEvent>? EventHandler { get; set; }

    /// <summary>Frames played so far.</summary>
    public int Frame => _frames.Frame;
    public bool Done => _frames.Done;

    /// <summary>The first frame whose pose check differed from the recording, or -1 while all agreed.</summary>
    public int FirstDifference { get; private set; } = -1;
    public int ChecksPassed { get; private set; }

    /// <summary>
    /// Makes <paramref name="runtime"/> (new, built with this playback as its input device) ride the replay:
    /// its clock, random numbers, held keys and screen as the recorded run started. Load the scene next.
    /// </summary>
    public void Attach(EngineRuntime runtime)
    {
        var h = Replay.Header;
        runtime.Playback = this;
        runtime.Time.Restore(h.Time);
        if (runtime.Random is RandomSource r) r.State = h.RandomState;
        runtime.Input.Prime(h.HeldInput);
        runtime.Screen.Width = h.ScreenWidth;
        runtime.Screen.Height = h.ScreenHeight;
    }

    /// <summary>Plays the next frame; false when the replay has no more.</summary>
    public bool Step(EngineRuntime runtime)
    {
        if (!_frames.Next()) return false;
        runtime.Screen.Width = _frames.ScreenWidth;
        runtime.Screen.Height = _frames.ScreenHeight;
        runtime.Tick(_frames.FrameTime);
        return true;
    }

    /// <summary>The time of the frame <see cref="Step"/> last played.</summary>
    public float FrameTime => _frames.FrameTime;

    void IInputDevice.Poll(InputState state) => state.CopyFrom(_frames.Input);

    internal void Apply(EngineRuntime rt, ReplayStage stage)
    {
        var events = _frames.Events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Stage == stage) EventHandler?.Invoke(rt, events[i]);
    }

    internal void FrameEnded(EngineRuntime rt)
    {
        int interval = Replay.Header.PoseCheckInterval;
        if (Frame % interval == 0 && _checkIndex < Replay.PoseChecks.Length)
        {
            if (PoseHash(rt) == Replay.PoseChecks[_checkIndex]) ChecksPassed++;
            else if (FirstDifference < 0) FirstDifference = Frame;
            _checkIndex++;
        }
        if (Done)
        {
            if (PoseHash(rt) == Replay.FinalPose) ChecksPassed++;
            else if (FirstDifference < 0) FirstDifference = Frame;
        }
    }
}
