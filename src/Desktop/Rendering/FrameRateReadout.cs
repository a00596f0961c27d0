namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The player's frame-rate readout: frames per second averaged over half a second, shown while
/// <see cref="Visible"/> (from the "showFps" setting; F3 shows and hides it), followed by the world's render
/// scale whenever that can be other than full ("60 FPS  SCALE 0.80": the resolution governor runs, or the
/// level draws the world smaller). Each text is made once and kept, so showing it allocates nothing frame
/// after frame.
/// </summary>
internal sealed class FrameRateReadout
{
    public const float Interval = 0.5f;
    public const int MaxShown = 9999;

    private readonly Dictionary<int, string> _texts = new();
    private int _frames;
    private float _elapsed;
    private int _scalePercent = -1;

    public FrameRateReadout(bool visible) => Visible = visible;

    public bool Visible { get; private set; }

    /// <summary>The last averaged rate, or -1 before the first half second has passed.</summary>
    public int FramesPerSecond { get; private set; } = -1;

    /// <summary>What the readout shows ("-- FPS" until there is a figure).</summary>
    public string Text => TextFor(FramesPerSecond, _scalePercent);

    /// <summary>
    /// Counts one frame of <paramref name="frameSeconds"/>; <paramref name="togglePressed"/> (F3 this frame) flips the
    /// readout; <paramref name="scale"/> is the world's render scale to show, or null to show none.
    /// </summary>
    public void Update(bool togglePressed, float frameSeconds, float? scale = null)
    {
        if (togglePressed) Visible = !Visible;
        _scalePercent = scale is { } s ? Math.Clamp((int)MathF.Round(s * 100f), 0, 100) : -1;
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds)) return;
        _frames++;
        _elapsed += frameSeconds;
        if (_elapsed < Interval) return;
        FramesPerSecond = Math.Clamp((int)MathF.Round(_frames / _elapsed), 0, MaxShown);
        _frames = 0;
        _elapsed = 0f;
    }

    private string TextFor(int fps, int scalePercent)
    {
        int key = (fps + 1) * 1000 + scalePercent + 1;
        if (_texts.TryGetValue(key, out var text)) return text;
        text = fps < 0 ? "-- FPS" : fps + " FPS";
        if (scalePercent >= 0) text += "  SCALE " + (scalePercent / 100f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        _texts[key] = text;
        return text;
    }
}
