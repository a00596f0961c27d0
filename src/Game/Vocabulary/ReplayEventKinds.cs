namespace Slipstream.Game.Vocabulary;

/// <summary>
/// The outside events a replay carries. The ad ones change what the run beneath sees (an ad covers the
/// screen and takes the keys; a loading overlay goes); the pause marks are only read by the timeline.
/// </summary>
public static class ReplayEventKinds
{
    public const byte AdShown = 1;
    public const byte AdClosed = 2;
    /// <summary>An ad-loading overlay went; the payload is its object's path.</summary>
    public const byte OverlayRemoved = 3;
    public const byte Paused = 10;
    public const byte Resumed = 11;
}
