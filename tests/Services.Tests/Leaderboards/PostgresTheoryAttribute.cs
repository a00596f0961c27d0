namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>
/// A theory that needs the throwaway PostgreSQL cluster: skipped, with the reason, where none runs and
/// this is not CI (under CI=true it runs, and fails without a server).
/// </summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (BoardDatabases.AdminConnection == null && !BoardDatabases.UnderCi)
            Skip = $"needs PostgreSQL ({BoardDatabases.EnvironmentVariable} unset; .ci/run starts a throwaway cluster)";
    }
}
