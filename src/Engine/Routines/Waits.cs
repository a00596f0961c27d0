namespace Slipstream.Engine.Routines;

/// <summary>Wait this many seconds of game time (scaled; never elapses at time scale 0). Immutable, so it can be cached.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume at the end of the current frame, after LateUpdate and rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything a routine can wait on that reports when it is done (a download, a scene load).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Resume once the condition holds; checked each frame after Update.</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool IsDone => _condition();
}
