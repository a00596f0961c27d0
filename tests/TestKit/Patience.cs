namespace Slipstream.TestKit;

/// <summary>
/// How long a test waits for what must happen: bounds against a hang, set for a machine that may be
/// very busy (other builds, other copies of the suite, a memory squeeze), never a condition of success.
/// A short time-out belongs only where a test makes something stall on purpose.
/// </summary>
public static class Patience
{
    /// <summary>The time-out of a download or request that must be answered, in seconds.</summary>
    public const double AnswerSeconds = 300;

    /// <summary>The same, for an HTTP client.</summary>
    public static readonly TimeSpan Answer = TimeSpan.FromSeconds(AnswerSeconds);

    /// <summary>The longest a test waits for a whole step it cannot advance itself: a frame's transfers, a child process.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromMinutes(10);
}
