using System.Data.Common;

namespace Slipstream.Services.Leaderboards;

/// <summary>
/// The leaderboard's schema, one list of numbered steps for both databases. Each step runs once, in
/// order, in a transaction with its number recorded; a database already at the last step is left alone.
/// Several instances starting together take turns (the version table's first row is locked).
/// </summary>
public static class Migrations
{
    public static IReadOnlyList<(int Version, Func<SqlDialect, string> Sql)> Steps { get; } = new (int, Func<SqlDialect, string>)[]
    {
        (1, d => $"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                created_ms BIGINT NOT NULL);
            CREATE TABLE submissions (
                id {d.IdColumn},
                player_id TEXT NOT NULL REFERENCES players(id),
                replay {d.BlobType},
                digest TEXT NOT NULL UNIQUE,
                submitted_ms BIGINT NOT NULL,
                state TEXT NOT NULL,
                lease_owner TEXT,
                lease_until_ms BIGINT,
                attempts INTEGER NOT NULL DEFAULT 0,
                board TEXT,
                score BIGINT,
                reason TEXT,
                verified_by TEXT,
                finished_ms BIGINT);
            CREATE INDEX submissions_by_state ON submissions (state, id);
            CREATE INDEX submissions_by_player ON submissions (player_id, submitted_ms);
            CREATE TABLE entries (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id),
                score BIGINT NOT NULL,
                coins BIGINT NOT NULL,
                submission_id BIGINT NOT NULL,
                achieved_ms BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX entries_by_rank ON entries (board, score DESC, achieved_ms, player_id);
            """),
        // How many entries each stretch of scores holds: a rank adds up the stretches above instead of counting every entry.
        (2, _ => $"""
            CREATE TABLE score_buckets (
                board TEXT NOT NULL,
                bucket BIGINT NOT NULL,
                entries BIGINT NOT NULL,
                PRIMARY KEY (board, bucket));
            INSERT INTO score_buckets (board, bucket, entries)
                SELECT board, score / {LeaderboardStore.BucketWidth}, COUNT(*) FROM entries GROUP BY board, score / {LeaderboardStore.BucketWidth};
            """),
    };

    public static int Latest => Steps[^1].Version;

    /// <summary>Brings the database up to the latest step; returns the steps applied.</summary>
    public static int Apply(SqlDialect dialect)
    {
        using var c = dialect.Open();
        Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_ms BIGINT NOT NULL)");
        int applied = 0;
        foreach (var (version, sql) in Steps)
        {
            using var tx = c.BeginTransaction();
            if (dialect is SqlDialect.Postgres) Exec(c, tx, "LOCK TABLE schema_version IN EXCLUSIVE MODE");
            using (var check = c.CreateCommand())
            {
                check.Transaction = tx;
                check.CommandText = "SELECT COUNT(*) FROM schema_version WHERE version = @v";
                Sql.Param(check, "@v", version);
                if (Convert.ToInt64(check.ExecuteScalar()) > 0) { tx.Commit(); continue; }
            }
            Exec(c, tx, sql(dialect));
            using (var mark = c.CreateCommand())
            {
                mark.Transaction = tx;
                mark.CommandText = "INSERT INTO schema_version (version, applied_ms) VALUES (@v, @t)";
                Sql.Param(mark, "@v", version);
                Sql.Param(mark, "@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                mark.ExecuteNonQuery();
            }
            tx.Commit();
            applied++;
        }
        return applied;
    }

    private static void Exec(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>Parameters: every value reaches the database as one, never as text in a statement.</summary>
public static class Sql
{
    public static void Param(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    public static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) Param(cmd, n, v);
        return cmd;
    }
}
