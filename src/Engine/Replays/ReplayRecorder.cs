using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Randomness;

namespace Slipstream.Engine.Replays;

/// <summary>
/// Records a run as it is ridden: each frame's time (the float the frame used, bit for bit), the input's
/// changes, the screen's size when it changes, and the outside events the game reports, with a pose
/// check every <see cref="ReplayHeader.PoseCheckInterval"/> frames. A frame is written once the next one
/// begins, so the events reported during it are part of it.
/// </summary>
public sealed class ReplayRecorder
{
    private readonly Func<EngineRuntime, uint> _poseHash;
    private readonly ReplayFrameWriter _frames;
    private readonly InputState _input = new();
    private readonly List<ReplayEvent> _events = new();
    private readonly List<ReplayEvent> _nextFrame = new();
    /// <summary>Room for an hour of checks at 60 frames a second from the start (16 KB), so a long run's
    /// list does not grow, and leave garbage, while it is ridden.</summary>
    private readonly List<uint> _checks = new(4096);
    private bool _pending;
    private float _time;
    private int _width, _height;

    public ReplayRecorder(ReplayHeader header, Func<EngineRuntime, uint> poseHash)
    {
        Header = header;
        _poseHash = poseHash;
        _frames = new ReplayFrameWriter(header);
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; private set; }
    public double Seconds { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>
    /// A header for a run that starts now in <paramref name="runtime"/>: the clock, the random numbers,
    /// the held keys, the screen, <paramref name="settingKeys"/> of the settings and every stored value.
    /// </summary>
    public static ReplayHeader CaptureHeader(EngineRuntime runtime, string scene, string gameVersion, int seed, IEnumerable<string> settingKeys)
    {
        var h = new ReplayHeader
        {
            GameVersion = gameVersion,
            Scene = scene,
            Seed = seed,
            RandomState = runtime.Random is RandomSource r ? r.State : default,
            Time = runtime.Time.Capture(),
            ScreenWidth = runtime.Screen.Width,
            ScreenHeight = runtime.Screen.Height,
            Stored = runtime.Prefs.Snapshot(),
        };
        h.HeldInput.CopyFrom(runtime.Input.Current);
        foreach (var key in settingKeys)
            if (runtime.Settings.Values.TryGetValue(key, out var v)) h.Settings.Add(new(key, v));
        return h;
    }

    /// <summary>Called by the loop once the frame's input is in.</summary>
    internal void FrameBegun(EngineRuntime rt)
    {
        if (Finished) return;
        if (_pending) WritePending();
        FrameCount++;
        _time = rt.Time.UnscaledDeltaTime;
        Seconds += _time;
        _input.CopyFrom(rt.Input.Current);
        _width = rt.Screen.Width;
        _height = rt.Screen.Height;
        _events.Clear();
        if (_nextFrame.Count > 0)
        {
            _events.AddRange(_nextFrame);
            _nextFrame.Clear();
        }
        _pending = true;
    }

    /// <summary>
    /// Records something from outside the run (an overlay shown or closed) at this point of
    /// the frame; a replay applies it at the same point.
    /// </summary>
    public void AddEvent(EngineRuntime rt, byte kind, string payload = "")
    {
        if (Finished) return;
        var stage = rt.FrameStage switch
        {
            // Before the widgets' pointer test, or after it: the test is what the stage decides for.
            ReplayStage.FrameStart => rt.UI.HitTestFrame == rt.Time.FrameCount ? ReplayStage.AfterInput : ReplayStage.FrameStart,
            ReplayStage.AfterInput => ReplayStage.AfterInput,
            ReplayStage.AfterUpdate => ReplayStage.AfterUpdate,
            _ => ReplayStage.BetweenFrames,
        };
        if (stage == ReplayStage.BetweenFrames || !_pending) _nextFrame.Add(new ReplayEvent(ReplayStage.FrameStart, kind, payload));
        else _events.Add(new ReplayEvent(stage, kind, payload));
    }

    /// <summary>Called by the loop at the end of each frame: the pose check when one is due.</summary>
    internal void FrameEnded(EngineRuntime rt)
    {
        if (Finished || FrameCount % Header.PoseCheckInterval != 0) return;
        _checks.Add(_poseHash(rt));
    }

    private void WritePending()
    {
        _pending = false;
        _frames.Add(_time, _input, _width, _height, _events);
    }

    /// <summary>
    /// Ends the recording with the run's figures (at the end of a frame, or between frames) and returns
    /// the replay. The last pose check is taken now.
    /// </summary>
    public Replay Finish(EngineRuntime rt, IEnumerable<KeyValuePair<string, long>> claims)
    {
        if (Finished) throw new InvalidOperationException("The recording has already been finished.");
        if (_pending) WritePending();
        Finished = true;
        if (ReferenceEquals(rt.Recorder, this)) rt.Recorder = null;
        // A check due this frame is taken here if the loop has not reached it yet.
        if (FrameCount % Header.PoseCheckInterval == 0 && _checks.Count < FrameCount / Header.PoseCheckInterval)
            _checks.Add(_poseHash(rt));
        return new Replay
        {
            Header = Header,
            FrameData = _frames.ToArray(),
            FrameCount = FrameCount,
            Seconds = Seconds,
            Claims = claims.ToList(),
            PoseChecks = _checks.ToArray(),
            FinalPose = _poseHash(rt),
        };
    }
}
