namespace Slipstream.Engine.Rendering;

/// <summary>
/// Dynamic resolution: a frame-time governor for the world's render scale. The host hands it the time
/// each frame took to work out and draw (<see cref="AddFrame"/>); every <see cref="WindowFrames"/> frames it
/// looks at the window's median frame. Over the budget (1 / the target rate, less a margin) it lowers the
/// scale one step, down to <see cref="Floor"/>; when the next step up would still leave headroom, for two
/// windows running, it raises it one step. A software renderer's frame is mostly its pixels, so the time at
/// the next step is guessed as this window's time times the ratio of their pixel counts; a frame with fixed
/// costs is cheaper than that guess, so the guess errs towards staying put. That guess and the dwell after
/// each change are the hysteresis; a raise that had to be taken back within a few windows doubles the wait
/// before the next raise, so a scale that sits on an edge settles instead of flickering. A drop is judged
/// too: when the frames at the lower scale are not clearly faster (the frame is bound by something other
/// than its pixels: the game, the triangles, a busy processor), the scale goes back up and stays there for a
/// while, twice as long each time, rather than costing the picture for nothing.
/// </summary>
public sealed class ResolutionGovernor
{
    /// <summary>Frames per look: a quarter of a second at 60 frames a second.</summary>
    public const int WindowFrames = 15;
    public const float Step = 0.1f;
    public const float DefaultFloor = 0.6f;
    /// <summary>Frames are aimed this far under the budget, so the rate holds rather than hovering round it.</summary>
    public const double DropAt = 0.92;
    /// <summary>A step up is taken when its guessed frame time is under this share of the budget.</summary>
    public const double RaiseBelow = 0.8;
    /// <summary>Windows to wait after a change before raising (the first wait; doubled after a raise was taken back).</summary>
    public const int RaiseDwellWindows = 2;
    public const int MaxRaiseDwellWindows = 32;
    /// <summary>A drop within this many windows of a raise takes that raise back.</summary>
    public const int TakenBackWithin = 8;
    /// <summary>A drop pays when the frames after it take under this share of the time before it.</summary>
    public const double PaysBelow = 0.97;
    /// <summary>Windows without drops after one that did not pay (the first time; doubled each time after).</summary>
    public const int UnpaidHoldWindows = 8;
    public const int MaxUnpaidHoldWindows = 128;

    private readonly double[] _window = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private int _count;
    private int _windowsSinceChange;
    private int _windowsSinceRaise = int.MaxValue;
    private int _raiseDwell = RaiseDwellWindows;
    private int _roomySpells;
    private bool _judgeDrop;
    private double _beforeDrop;
    private int _unpaidHold = UnpaidHoldWindows;
    private int _dropsHeldFor;
    private double _budget = 1.0 / FrameRateTarget.DefaultRate;

    public ResolutionGovernor(float floor = DefaultFloor)
    {
        if (!(floor > 0f && floor <= 1f)) throw new ArgumentOutOfRangeException(nameof(floor), floor, "The floor is a scale above 0, at most 1.");
        Floor = floor;
    }

    /// <summary>The lowest scale the governor goes to.</summary>
    public float Floor { get; }

    /// <summary>The world's render scale, 1 (full resolution) down to <see cref="Floor"/>, in steps of <see cref="Step"/>.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Changes of scale so far (both ways).</summary>
    public int Changes { get; private set; }

    /// <summary>The frame rate aimed at; the budget of a frame is its inverse.</summary>
    public int TargetRate
    {
        get => (int)Math.Round(1.0 / _budget);
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The target is a rate above 0.");
            _budget = 1.0 / value;
        }
    }

    /// <summary>Back to full resolution with nothing measured (a new level, the governor switched on).</summary>
    public void Reset()
    {
        Scale = 1f;
        _count = 0;
        _windowsSinceChange = 0;
        _windowsSinceRaise = int.MaxValue;
        _raiseDwell = RaiseDwellWindows;
        _roomySpells = 0;
        _judgeDrop = false;
        _unpaidHold = UnpaidHoldWindows;
        _dropsHeldFor = 0;
    }

    /// <summary>One frame's time in seconds (its work: update, drawing, the driver; not a wait for the display).</summary>
    public void AddFrame(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) return;
        _window[_count++] = seconds;
        if (_count < WindowFrames) return;
        _count = 0;
        Look(Median());
    }

    private void Look(double frame)
    {
        _windowsSinceChange++;
        if (_windowsSinceRaise != int.MaxValue) _windowsSinceRaise++;
        if (_dropsHeldFor > 0) _dropsHeldFor--;
        // A raise that held is forgiven: the wait before the next one shrinks back.
        if (_windowsSinceRaise == TakenBackWithin + 1) _raiseDwell = Math.Max(RaiseDwellWindows, _raiseDwell / 2);
        // Right after a change the window may still hold frames from before it: it judges nothing.
        if (_windowsSinceChange < 2) return;
        if (_judgeDrop)
        {
            _judgeDrop = false;
            if (frame >= _beforeDrop * PaysBelow)
            {
                _dropsHeldFor = _unpaidHold;
                _unpaidHold = Math.Min(_unpaidHold * 2, MaxUnpaidHoldWindows);
                Change(+Step);
                return;
            }
            _unpaidHold = UnpaidHoldWindows;
        }
        if (frame > _budget * DropAt)
        {
            _roomySpells = 0;
            if (Scale <= Floor + 0.001f || _dropsHeldFor > 0) return;
            if (_windowsSinceRaise <= TakenBackWithin) _raiseDwell = Math.Min(_raiseDwell * 2, MaxRaiseDwellWindows);
            _beforeDrop = frame;
            _judgeDrop = true;
            Change(-Step);
            return;
        }
        if (Scale >= 1f) return;
        float up = MathF.Min(1f, Scale + Step);
        double guess = frame * (up * up) / (Scale * Scale);
        if (guess >= _budget * RaiseBelow) { _roomySpells = 0; return; }
        _roomySpells++;
        if (_roomySpells < 2 || _windowsSinceChange < _raiseDwell) return;
        Change(+Step);
        _windowsSinceRaise = 0;
    }

    private void Change(float by)
    {
        // Whole steps, so the scale is always one of 1, 0.9, 0.8 ... and never drifts by rounding.
        float next = MathF.Round((Scale + by) / Step) * Step;
        Scale = Math.Clamp(next, Floor, 1f);
        Changes++;
        _windowsSinceChange = 0;
        _roomySpells = 0;
    }

    private double Median()
    {
        Array.Copy(_window, _sorted, WindowFrames);
        Array.Sort(_sorted);
        return _sorted[WindowFrames / 2];
    }
}
