using Npgsql;
using Slipstream.Services.Leaderboards;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>
/// The two real databases the leaderboard runs on: SQLite in a fresh folder, and PostgreSQL in a fresh
/// database of the throwaway cluster that scripts/postgres-throwaway.sh starts (its connection string in
/// SLIPSTREAM_TEST_POSTGRES). Without that cluster the PostgreSQL cases are left out on a developer's
/// machine; under CI=true they stay in and fail, so a missing PostgreSQL never passes quietly.
/// </summary>
public static class BoardDatabases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public const string EnvironmentVariable = "SLIPSTREAM_TEST_POSTGRES";

    internal static string? AdminConnection => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } c ? c : null;
    internal static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static IEnumerable<object[]> Kinds()
    {
        yield return new object[] { Sqlite };
        if (AdminConnection != null || UnderCi) yield return new object[] { Postgres };
    }

    /// <summary>Options for a new, empty database of <paramref name="kind"/>; dispose the handle to drop it.</summary>
    public static Fresh Create(string kind, Func<LeaderboardOptions, LeaderboardOptions>? tune = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-boards-" + Guid.NewGuid().ToString("N"));
        var options = new LeaderboardOptions { DataFolder = folder, Workers = 2, IdlePoll = TimeSpan.FromMilliseconds(50) };
        string? database = null;
        if (kind == Postgres)
        {
            var admin = AdminConnection ?? throw new InvalidOperationException(
                $"PostgreSQL is not running for the tests: {EnvironmentVariable} is not set (.ci/run starts a throwaway cluster with scripts/postgres-throwaway.sh).");
            database = "slipstream_test_" + Guid.NewGuid().ToString("N")[..12];
            using (var c = new NpgsqlConnection(admin))
            {
                c.Open();
                using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
                cmd.ExecuteNonQuery();
            }
            options = options with { Database = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString() };
        }
        return new Fresh(tune?.Invoke(options) ?? options, folder, database);
    }

    public sealed class Fresh : IDisposable
    {
        private readonly string _folder;
        private readonly string? _database;

        public Fresh(LeaderboardOptions options, string folder, string? database)
        {
            Options = options;
            _folder = folder;
            _database = database;
        }

        public LeaderboardOptions Options { get; }

        public void Dispose()
        {
            SqlDialect.Sqlite.ClearPool(Path.Combine(_folder, "leaderboards.db"));
            try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); } catch (IOException) { }
            if (_database == null || AdminConnection == null) return;
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(AdminConnection);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
    }
}

/// <summary>A clock that moves only when told to: the service's minute and verification budget in tests.</summary>
public sealed class ManualTime : TimeProvider
{
    private long _ticks = DateTimeOffset.Parse("2026-06-01T12:00:00Z").UtcTicks;

    /// <summary>Added to the clock every time a timestamp is read (a verification that seems to take long).</summary>
    public TimeSpan StepPerRead { get; set; }

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        if (StepPerRead > TimeSpan.Zero) Advance(StepPerRead);
        return Interlocked.Read(ref _ticks);
    }
}
