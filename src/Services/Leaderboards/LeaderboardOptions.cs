namespace Slipstream.Services.Leaderboards;

/// <summary>
/// How the leaderboard stores and verifies: SQLite in <see cref="DataFolder"/> unless a PostgreSQL
/// connection string is given, and the bounds every submission is held to.
/// </summary>
public sealed record LeaderboardOptions
{
    /// <summary>Where the SQLite file lives ("leaderboards.db").</summary>
    public string DataFolder { get; init; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Slipstream", "service");

    /// <summary>A PostgreSQL connection string (<c>--database</c>); SQLite when empty.</summary>
    public string? Database { get; init; }

    /// <summary>Replays verified at once by this instance.</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Largest replay accepted, in bytes.</summary>
    public int MaxReplayBytes { get; init; } = 256 * 1024;

    /// <summary>Most frames a replay may make the service simulate.</summary>
    public int MaxFrames { get; init; } = 200_000;

    /// <summary>Most submissions one player may make in a minute.</summary>
    public int SubmissionsPerMinute { get; init; } = 6;

    /// <summary>A replay that takes longer to verify than this many times its own length is refused.</summary>
    public double VerifyTimeMultiple { get; init; } = 1.0;

    /// <summary>Verification time every replay is allowed whatever its length (building the scene).</summary>
    public TimeSpan VerifyTimeFloor { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a claimed submission stays with its worker before another instance may take it over.</summary>
    public TimeSpan Lease { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How often an idle worker looks for work another instance queued.</summary>
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Attempts at one submission before it is given up (a replay that keeps failing a worker).</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>The clock of the per-minute count, the leases and the verification budget.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Database);
}
