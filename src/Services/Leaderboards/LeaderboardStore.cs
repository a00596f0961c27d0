using System.Data.Common;

namespace Slipstream.Services.Leaderboards;

/// <summary>One queued replay as a worker takes it.</summary>
public sealed record ClaimedSubmission(long Id, string PlayerId, byte[] Replay, int Attempts);

/// <summary>A submission's state as a player asks after it.</summary>
public sealed record SubmissionStatus(long Id, string State, string? Board, long? Score, string? Reason);

/// <summary>One line of a board.</summary>
public sealed record BoardEntry(long Rank, string PlayerId, string Name, long Score, long Coins, long AchievedMs);

/// <summary>Why a submission was not queued.</summary>
public enum EnqueueRefusal { None, UnknownPlayer, TooMany, Duplicate }

/// <summary>
/// The leaderboard's tables: players, the submission queue (claimed by workers of any instance with a
/// lease, finished once by the lease's owner) and the entries (each player's best per board). Every
/// statement is parameterised. A board's order: score down, then the earlier achieved, then the player id.
/// </summary>
public sealed class LeaderboardStore
{
    public const string Queued = "queued", Verifying = "verifying", Verified = "verified", Refused = "refused";

    private readonly SqlDialect _db;

    public LeaderboardStore(SqlDialect db) => _db = db;

    public SqlDialect Dialect => _db;

    public void UpsertPlayer(string id, string name, long nowMs)
    {
        using var c = _db.Open();
        using var cmd = Sql.Command(c, """
            INSERT INTO players (id, name, created_ms) VALUES (@id, @name, @now)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name
            """, null, ("@id", id), ("@name", name), ("@now", nowMs));
        cmd.ExecuteNonQuery();
    }

    public string? PlayerName(string id)
    {
        using var c = _db.Open();
        using var cmd = Sql.Command(c, "SELECT name FROM players WHERE id = @id", null, ("@id", id));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Queues a replay unless the player is unknown, has sent <paramref name="perMinute"/> already in the last minute, or sent these bytes before.</summary>
    public (long Id, EnqueueRefusal Refusal) Enqueue(string player, byte[] replay, string digest, long nowMs, int perMinute)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (_db.LockPlayerRow.Length > 0)
        {
            using var lockRow = Sql.Command(c, _db.LockPlayerRow, tx, ("@player", player));
            if (lockRow.ExecuteScalar() == null) return (0, EnqueueRefusal.UnknownPlayer);
        }
        else
        {
            using var known = Sql.Command(c, "SELECT COUNT(*) FROM players WHERE id = @player", tx, ("@player", player));
            if (Convert.ToInt64(known.ExecuteScalar()) == 0) return (0, EnqueueRefusal.UnknownPlayer);
        }
        using (var recent = Sql.Command(c, "SELECT COUNT(*) FROM submissions WHERE player_id = @player AND submitted_ms > @since", tx,
                   ("@player", player), ("@since", nowMs - 60_000)))
            if (Convert.ToInt64(recent.ExecuteScalar()) >= perMinute) return (0, EnqueueRefusal.TooMany);
        using (var seen = Sql.Command(c, "SELECT COUNT(*) FROM submissions WHERE digest = @digest", tx, ("@digest", digest)))
            if (Convert.ToInt64(seen.ExecuteScalar()) > 0) return (0, EnqueueRefusal.Duplicate);
        using var insert = Sql.Command(c, """
            INSERT INTO submissions (player_id, replay, digest, submitted_ms, state, attempts)
            VALUES (@player, @replay, @digest, @now, 'queued', 0) RETURNING id
            """, tx, ("@player", player), ("@replay", replay), ("@digest", digest), ("@now", nowMs));
        long id = Convert.ToInt64(insert.ExecuteScalar());
        tx.Commit();
        return (id, EnqueueRefusal.None);
    }

    /// <summary>
    /// Takes the oldest queued submission (or one whose lease ran out: its instance stopped) for
    /// <paramref name="worker"/> until <paramref name="leaseUntilMs"/>; null when there is none.
    /// </summary>
    public ClaimedSubmission? ClaimNext(string worker, long nowMs, long leaseUntilMs)
    {
        using var c = _db.Open();
        using var cmd = Sql.Command(c, $"""
            UPDATE submissions SET state = 'verifying', lease_owner = @worker, lease_until_ms = @until, attempts = attempts + 1
            WHERE id = (SELECT id FROM submissions
                        WHERE state = 'queued' OR (state = 'verifying' AND lease_until_ms < @now)
                        ORDER BY id LIMIT 1{_db.SkipLocked})
            RETURNING id, player_id, replay, attempts
            """, null, ("@worker", worker), ("@until", leaseUntilMs), ("@now", nowMs));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new ClaimedSubmission(r.GetInt64(0), r.GetString(1), (byte[])r.GetValue(2), r.GetInt32(3));
    }

    /// <summary>
    /// Finishes a claimed submission, once and only by its lease's owner: refused with a reason, or
    /// verified with the server's score, which enters the board when it beats the player's best there.
    /// False when the lease had passed to another worker (its verdict stands instead).
    /// </summary>
    public bool Complete(long id, string worker, bool verified, string? board, long score, long coins, string? reason, long nowMs)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        using (var mark = Sql.Command(c, """
                   UPDATE submissions SET state = @state, board = @board, score = @score, reason = @reason, finished_ms = @now,
                       verified_by = lease_owner, lease_owner = NULL, lease_until_ms = NULL
                   WHERE id = @id AND state = 'verifying' AND lease_owner = @worker
                   """, tx, ("@state", verified ? Verified : Refused), ("@board", board), ("@score", verified ? score : null),
                   ("@reason", reason), ("@now", nowMs), ("@id", id), ("@worker", worker)))
            if (mark.ExecuteNonQuery() != 1) return false;
        if (verified) Enter(c, tx, id, board!, score, coins, nowMs);
        else
        {
            // A refused replay is not kept.
            using var drop = Sql.Command(c, "UPDATE submissions SET replay = NULL WHERE id = @id", tx, ("@id", id));
            drop.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }

    /// <summary>Scores per bucket of the rank's sums.</summary>
    public const long BucketWidth = 64;

    /// <summary>Enters a verified score when it beats the player's best on the board, keeping the buckets' counts in step.</summary>
    private void Enter(DbConnection c, DbTransaction tx, long submission, string board, long score, long coins, long nowMs)
    {
        string player;
        using (var who = Sql.Command(c, "SELECT player_id FROM submissions WHERE id = @id", tx, ("@id", submission)))
            player = (string)who.ExecuteScalar()!;
        // One player's entries change one at a time (two instances finishing that player's rides at once take turns here).
        if (_db.LockPlayerRow.Length > 0)
            using (var lockRow = Sql.Command(c, _db.LockPlayerRow, tx, ("@player", player))) lockRow.ExecuteScalar();
        long? old;
        using (var best = Sql.Command(c, "SELECT score FROM entries WHERE board = @b AND player_id = @p", tx, ("@b", board), ("@p", player)))
            old = best.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v) : null;
        if (old >= score) return;
        using (var entry = Sql.Command(c, """
                   INSERT INTO entries (board, player_id, score, coins, submission_id, achieved_ms) VALUES (@b, @p, @s, @coins, @id, @now)
                   ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, coins = excluded.coins,
                       submission_id = excluded.submission_id, achieved_ms = excluded.achieved_ms
                   """, tx, ("@b", board), ("@p", player), ("@s", score), ("@coins", coins), ("@id", submission), ("@now", nowMs)))
            entry.ExecuteNonQuery();
        if (old is { } was) Bucket(c, tx, board, was, -1);
        Bucket(c, tx, board, score, +1);
    }

    private static void Bucket(DbConnection c, DbTransaction? tx, string board, long score, int change)
    {
        using var cmd = Sql.Command(c, """
            INSERT INTO score_buckets (board, bucket, entries) VALUES (@b, @k, @d)
            ON CONFLICT (board, bucket) DO UPDATE SET entries = score_buckets.entries + excluded.entries
            """, tx, ("@b", board), ("@k", score / BucketWidth), ("@d", (long)change));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Counts the board's buckets afresh from its entries (after entries were loaded in bulk).</summary>
    public void RebuildBuckets(string board)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        using (var clear = Sql.Command(c, "DELETE FROM score_buckets WHERE board = @b", tx, ("@b", board))) clear.ExecuteNonQuery();
        using (var fill = Sql.Command(c, $"""
                   INSERT INTO score_buckets (board, bucket, entries)
                   SELECT board, score / {BucketWidth}, COUNT(*) FROM entries WHERE board = @b GROUP BY board, score / {BucketWidth}
                   """, tx, ("@b", board))) fill.ExecuteNonQuery();
        tx.Commit();
    }

    public SubmissionStatus? Status(long id)
    {
        using var c = _db.Open();
        using var cmd = Sql.Command(c, "SELECT state, board, score, reason FROM submissions WHERE id = @id", null, ("@id", id));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new SubmissionStatus(id, r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2),
            r.IsDBNull(3) ? null : r.GetString(3));
    }

    private const string EntryColumns = "e.player_id, p.name, e.score, e.coins, e.achieved_ms";
    private const string Join = "FROM entries e JOIN players p ON p.id = e.player_id WHERE e.board = @b";
    // Each condition is one range of the board's index (score down, achieved up, player up), so counting
    // and stepping to the neighbours reads the index near the player, never the whole board.
    private const string SameScoreBefore = "e.score = @s AND (e.achieved_ms < @t OR (e.achieved_ms = @t AND e.player_id < @p))";
    private const string SameScoreAfter = "e.score = @s AND (e.achieved_ms > @t OR (e.achieved_ms = @t AND e.player_id > @p))";

    /// <summary>The board's first <paramref name="count"/> entries.</summary>
    public List<BoardEntry> Top(string board, int count)
    {
        using var c = _db.Open();
        using var cmd = Sql.Command(c, $"SELECT {EntryColumns} {Join} ORDER BY e.score DESC, e.achieved_ms ASC, e.player_id ASC LIMIT @n",
            null, ("@b", board), ("@n", count));
        return Read(cmd, firstRank: 1, step: 1);
    }

    /// <summary>The player's best on the board with its rank, and up to <paramref name="around"/> entries either side; null with no entry.</summary>
    public (BoardEntry Best, List<BoardEntry> Around)? Player(string board, string player, int around)
    {
        using var c = _db.Open();
        BoardEntry best;
        using (var me = Sql.Command(c, $"SELECT {EntryColumns} {Join} AND e.player_id = @p", null, ("@b", board), ("@p", player)))
        {
            var found = Read(me, 0, 0);
            if (found.Count == 0) return null;
            best = found[0];
        }
        (string, object?)[] at = { ("@b", board), ("@s", best.Score), ("@t", best.AchievedMs), ("@p", player) };
        // Ahead: every bucket above the player's, then the higher scores in its own bucket, then its earlier equals.
        long bucket = best.Score / BucketWidth;
        (string, object?)[] inBucket = { ("@b", board), ("@k", bucket), ("@s", best.Score), ("@top", (bucket + 1) * BucketWidth) };
        long ahead = Scalar(c, "SELECT COALESCE(SUM(entries), 0) FROM score_buckets WHERE board = @b AND bucket > @k", inBucket)
                     + Scalar(c, "SELECT COUNT(*) FROM entries e WHERE e.board = @b AND e.score > @s AND e.score < @top", inBucket)
                     + Scalar(c, $"SELECT COUNT(*) FROM entries e WHERE e.board = @b AND {SameScoreBefore}", at);
        best = best with { Rank = ahead + 1 };
        var n = ("@n", (object?)around);

        // Above: the same score's earlier entries first, then the higher scores, nearest first.
        var above = Rows(c, $"SELECT {EntryColumns} {Join} AND {SameScoreBefore} ORDER BY e.achieved_ms DESC, e.player_id DESC LIMIT @n", at, n);
        if (above.Count < around)
            above.AddRange(Rows(c, $"SELECT {EntryColumns} {Join} AND e.score > @s ORDER BY e.score ASC, e.achieved_ms DESC, e.player_id DESC LIMIT @n",
                at, ("@n", around - above.Count)));
        var list = new List<BoardEntry>();
        for (int i = above.Count - 1; i >= 0; i--) list.Add(above[i] with { Rank = best.Rank - 1 - i });
        list.Add(best);
        var below = Rows(c, $"SELECT {EntryColumns} {Join} AND {SameScoreAfter} ORDER BY e.achieved_ms ASC, e.player_id ASC LIMIT @n", at, n);
        if (below.Count < around)
            below.AddRange(Rows(c, $"SELECT {EntryColumns} {Join} AND e.score < @s ORDER BY e.score DESC, e.achieved_ms ASC, e.player_id ASC LIMIT @n",
                at, ("@n", around - below.Count)));
        for (int i = 0; i < below.Count; i++) list.Add(below[i] with { Rank = best.Rank + 1 + i });
        return (best, list);
    }

    private static long Scalar(DbConnection c, string sql, (string, object?)[] args)
    {
        using var cmd = Sql.Command(c, sql, null, args);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static List<BoardEntry> Rows(DbConnection c, string sql, (string, object?)[] args, (string, object?) limit)
    {
        using var cmd = Sql.Command(c, sql, null, args.Append(limit).ToArray());
        return Read(cmd, 0, 0);
    }

    public long Count(string board)
    {
        using var c = _db.Open();
        using var cmd = Sql.Command(c, "SELECT COUNT(*) FROM entries WHERE board = @b", null, ("@b", board));
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private static List<BoardEntry> Read(DbCommand cmd, long firstRank, int step)
    {
        var list = new List<BoardEntry>();
        using var r = cmd.ExecuteReader();
        long rank = firstRank;
        while (r.Read())
        {
            list.Add(new BoardEntry(rank, r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
            rank += step;
        }
        return list;
    }
}
