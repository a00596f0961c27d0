namespace Slipstream.Engine.Timing;

/// <summary>
/// Game time of one engine instance. The time scale is the game clock's rate: at 0 the frame's
/// delta time is 0 and waits counted in game time do not elapse. Unscaled time runs beside it.
/// </summary>
public sealed class Time
{
    /// <summary>The longest frame the loop will account for; a stall does not turn into a jump.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private bool _inFixedStep;
    private float _frameDelta;

    /// <summary>Scaled seconds of this frame (the fixed step length inside fixed steps).</summary>
    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of this frame, clamped to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Global rate of game time; 0 freezes frame time and timed waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since the engine started, kept in double so long runs stay exact.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public float TimeSinceLevelLoad => (float)(GameTime - _levelLoadTime);

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled time as a float, for components that want a plain number.</summary>
    public float TimeSeconds => (float)GameTime;

    private double _levelLoadTime;

    internal void BeginFrame(double unscaledSeconds)
    {
        FrameCount++;
        var dt = (float)Math.Clamp(unscaledSeconds, 0.0, MaximumDeltaTime);
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        _frameDelta = dt * _timeScale;
        GameTime += _frameDelta;
    }

    internal void EnterFixedStep() => _inFixedStep = true;
    internal void ExitFixedStep() => _inFixedStep = false;

    internal void MarkLevelLoaded() => _levelLoadTime = GameTime;

    /// <summary>Everything of the clock a frame reads, so a replayed run can start where the recorded one did.</summary>
    public TimeState Capture() => new(GameTime, UnscaledTime, FrameCount, _timeScale, FixedDeltaTime, _levelLoadTime);

    /// <summary>Puts the clock back to <paramref name="s"/> (a replay starting its run).</summary>
    public void Restore(TimeState s)
    {
        GameTime = s.GameTime;
        UnscaledTime = s.UnscaledTime;
        FrameCount = s.FrameCount;
        TimeScale = s.TimeScale;
        FixedDeltaTime = s.FixedDeltaTime;
        _levelLoadTime = s.LevelLoadTime;
    }
}

/// <summary>The clock's state at one moment (see <see cref="Time.Capture"/>).</summary>
public readonly record struct TimeState(double GameTime, double UnscaledTime, int FrameCount, float TimeScale, float FixedDeltaTime, double LevelLoadTime);
