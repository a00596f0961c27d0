using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Slipstream.Services.Leaderboards;

/// <summary>
/// The two databases behind the one schema: what differs between SQLite and PostgreSQL (column types,
/// how a worker claims a row without waiting on another's) and how a connection is opened.
/// </summary>
public abstract class SqlDialect : IDisposable
{
    public abstract string Name { get; }
    /// <summary>The auto-numbered primary key column.</summary>
    public abstract string IdColumn { get; }
    public abstract string BlobType { get; }
    /// <summary>Added to the claim's inner select so instances never wait on each other's claimed rows.</summary>
    public abstract string SkipLocked { get; }
    /// <summary>Locks the player's row for the rest of the transaction (the per-minute count); empty where the whole database is locked.</summary>
    public abstract string LockPlayerRow { get; }
    public abstract DbConnection Open();
    public abstract void Dispose();

    public static SqlDialect For(LeaderboardOptions options) =>
        options.UsesPostgres ? new Postgres(options.Database!) : new Sqlite(Path.Combine(options.DataFolder, "leaderboards.db"));

    public sealed class Sqlite : SqlDialect
    {
        private readonly string _connection;

        public Sqlite(string file)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            File = file;
            _connection = ConnectionString(file);
        }

        /// <summary>The connection string of the file's pool (a pool is keyed by its connection string).</summary>
        public static string ConnectionString(string file) =>
            new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 60 }.ToString();

        /// <summary>
        /// Closes the pooled connections of this one file. Never every pool in the process: closing the
        /// last connection of another database that is in use makes it tidy its write-ahead log under an
        /// exclusive lock, and connections opening it in that moment fail at once with "database is locked".
        /// </summary>
        public static void ClearPool(string file)
        {
            using var c = new SqliteConnection(ConnectionString(file));
            SqliteConnection.ClearPool(c);
        }

        public string File { get; }
        public override string Name => "SQLite";
        public override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";
        public override string BlobType => "BLOB";
        public override string SkipLocked => "";
        public override string LockPlayerRow => "";

        public override DbConnection Open()
        {
            var c = new SqliteConnection(_connection);
            c.Open();
            using var cmd = c.CreateCommand();
            // A pooled connection must come back with no transaction of its own open; one that did (seen
            // once under heavy load as "cannot start a transaction within a transaction") is rolled back
            // here rather than failing the request that drew it.
            if (SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0)
            {
                cmd.CommandText = "ROLLBACK;";
                cmd.ExecuteNonQuery();
            }
            // Readers never block the writer; a writer waits its turn instead of failing.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=60000;";
            cmd.ExecuteNonQuery();
            return c;
        }

        public override void Dispose() => ClearPool(File);
    }

    public sealed class Postgres : SqlDialect
    {
        private readonly NpgsqlDataSource _source;

        public Postgres(string connection) => _source = NpgsqlDataSource.Create(connection);

        public override string Name => "PostgreSQL";
        public override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
        public override string BlobType => "BYTEA";
        public override string SkipLocked => " FOR UPDATE SKIP LOCKED";
        public override string LockPlayerRow => "SELECT id FROM players WHERE id = @player FOR UPDATE";

        public override DbConnection Open() => _source.OpenConnection();

        public override void Dispose() => _source.Dispose();
    }
}
