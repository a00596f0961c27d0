namespace Slipstream.Game.Platform;

/// <summary>
/// One set of process-wide values (the class-wide fields a subsystem keeps for the whole process).
/// The game has one set; a test takes a fresh set of its own with <see cref="Isolate"/>, which follows
/// that test's flow of control, so tests running side by side never see each other's values.
/// </summary>
public static class ProcessWide<T> where T : class, new()
{
    private static readonly T Process = new();
    private static readonly AsyncLocal<T?> Isolated = new();

    /// <summary>The values in force here: the caller's isolated set, else the process's.</summary>
    public static T Current => Isolated.Value ?? Process;

    /// <summary>From here on, in this flow of control, a fresh set as in a new process. Call it from synchronous code
    /// (a test's constructor or body): a value set inside an async method does not flow back out of it.</summary>
    public static void Isolate() => Isolated.Value = new T();
}
