namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The player's frame-rate readout: frames per second averaged over half a second, shown while
/// <see cref="Visible"/> (from the "showFps" setting; F3 shows and hides it). Each figure's text is made
/// once and kept, so showing it allocates nothing frame after frame.
/// </summary>
internal sealed class FrameRateReadout
{
    public const float Interval = 0.5f;
    public const int MaxShown = 9999;

    private readonly Dictionary<int, string> _texts = new();
    private int _frames;
    private float _elapsed;

    public FrameRateReadout(bool visible) => Visible = visible;

    public bool Visible { get; private set; }

    /// <summary>The last averaged rate, or -1 before the first half second has passed.</summary>
    public int FramesPerSecond { get; private set; } = -1;

    /// <summary>What the readout shows ("-- FPS" until there is a figure).</summary>
    public string Text => FramesPerSecond < 0 ? "-- FPS" : TextFor(FramesPerSecond);

    /// <summary>Counts one frame of <paramref name="frameSeconds"/>; <paramref name="togglePressed"/> (F3 this frame) flips the readout.</summary>
    public void Update(bool togglePressed, float frameSeconds)
    {
        if (togglePressed) Visible = !Visible;
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds)) return;
        _frames++;
        _elapsed += frameSeconds;
        if (_elapsed < Interval) return;
        FramesPerSecond = Math.Clamp((int)MathF.Round(_frames / _elapsed), 0, MaxShown);
        _frames = 0;
        _elapsed = 0f;
    }

    private string TextFor(int fps)
    {
        if (!_texts.TryGetValue(fps, out var text)) _texts[fps] = text = fps + " FPS";
        return text;
    }
}
