namespace Slipstream.Engine.Replays;

/// <summary>A file that is not a replay this game can ride: the message is one line for the player or the log.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}
