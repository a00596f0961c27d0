using Slipstream.Engine.Core;

namespace Slipstream.Game.Widgets;

/// <summary>
/// Whatever covers the whole screen of one engine (a shown ad) and takes the keys while it is up, kept in
/// the engine's store. The menus and the run ask it; what covers the screen tells it (<see cref="Covered"/>,
/// <see cref="Uncovered"/>), so neither needs to know the other.
/// </summary>
public sealed class ScreenCovers
{
    /// <summary>Covers on the screen now.</summary>
    public int Showing { get; private set; }

    /// <summary>The frame the last cover went, or -1.</summary>
    public int LastEndFrame { get; private set; } = -1;

    public static ScreenCovers Of(EngineRuntime runtime) => runtime.Shared.GetOrAdd<ScreenCovers>();

    /// <summary>
    /// True while a cover is up, and in the frame one went: the keys belong to it then, not to the menus or the
    /// run beneath it (the key that closed it does not also reach them).
    /// </summary>
    public static bool TakeKeys(EngineRuntime runtime) =>
        runtime.Shared.Get<ScreenCovers>() is { } s && (s.Showing > 0 || s.LastEndFrame == runtime.Time.FrameCount);

    public void Covered() => Showing++;

    public void Uncovered(int frame)
    {
        Showing = Math.Max(0, Showing - 1);
        LastEndFrame = frame;
    }
}
