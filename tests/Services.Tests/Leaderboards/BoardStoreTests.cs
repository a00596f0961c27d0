/*
 * Drives LeaderboardStore directly, without HTTP or running workers, to check its schema, queue,
 * leases and ranking. Open creates an empty database, migrates it and hands back the store, and
 * disposing the result drops the database again. Enter takes one score through the steps a worker
 * takes: name the player, enqueue, claim, complete. Times are plain numbers passed in by the
 * tests, so order and expiry do not depend on a real clock.
 */
using Slipstream.Services.Leaderboards;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>The schema and the board's order, rank and neighbours, on both databases.</summary>
public class BoardStoreTests
{
    public static IEnumerable<object[]> Kinds => BoardDatabases.Kinds();

    /// <summary>Puts one verified entry on <paramref name="board"/> through the queue, as a worker would.</summary>
    private static void Enter(LeaderboardStore store, string board, string player, long score, long at)
    {
        store.UpsertPlayer(player, "P" + player[^3..], at);
        // The replay is the same single byte on each call, so a new random digest keeps the
        // submissions apart.
        var (id, refusal) = store.Enqueue(player, new byte[] { 1 }, Guid.NewGuid().ToString("N"), at, perMinute: 100);
        Assert.Equal(EnqueueRefusal.None, refusal);
        // The claim must return the submission just added, so this helper works only while nothing
        // else is waiting in the queue.
        var job = store.ClaimNext("w", at, at + 1000);
        Assert.Equal(id, job!.Id);
        Assert.True(store.Complete(id, "w", true, board, score, score / 10, null, at));
    }

    /// <summary>A fresh, migrated database of <paramref name="kind"/> and its store; disposing drops it.</summary>
    private sealed class Opened(BoardDatabases.Fresh db, SqlDialect dialect) : IDisposable
    {
        public LeaderboardStore Store { get; } = new(dialect);
        /// <summary>
        /// The dialect is disposed before the database it is open on is dropped.
        /// </summary>
        public void Dispose() { dialect.Dispose(); db.Dispose(); }
    }

    private static Opened Open(string kind)
    {
        var db = BoardDatabases.Create(kind);
        var dialect = SqlDialect.For(db.Options);
        // A new database has no tables, so this has to run before the store is used.
        Migrations.Apply(dialect);
        return new Opened(db, dialect);
    }

    [Fact]
    public void A_pooled_sqlite_connection_left_inside_a_transaction_comes_back_without_it()
    {
        using var opened = Open(BoardDatabases.Sqlite);
        // BEGIN IMMEDIATE takes SQLite's write lock at once, so a transaction that outlived the
        // close would stand in the way of the writes below.
        using (var c = opened.Store.Dialect.Open())
        using (var begin = Sql.Command(c, "BEGIN IMMEDIATE"))
            begin.ExecuteNonQuery();   // closed with the transaction still open: back to the pool as it is

        var player = Rides.PlayerId(3);
        opened.Store.UpsertPlayer(player, "After", 1);
        var (id, refusal) = opened.Store.Enqueue(player, new byte[] { 1 }, "d1", 1, perMinute: 10);
        Assert.Equal(EnqueueRefusal.None, refusal);
        Assert.True(id > 0);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Migrations_run_once_and_a_second_start_finds_the_schema_current(string kind)
    {
        using var db = BoardDatabases.Create(kind);
        using var dialect = SqlDialect.For(db.Options);
        Assert.Equal(Migrations.Latest, Migrations.Apply(dialect));
        // The second call finds nothing to do and returns 0, where the first returned the latest
        // version.
        Assert.Equal(0, Migrations.Apply(dialect));
        using var c = dialect.Open();
        using var cmd = Sql.Command(c, "SELECT MAX(version) FROM schema_version");
        Assert.Equal(Migrations.Latest, Convert.ToInt32(cmd.ExecuteScalar()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_board_ranks_by_score_then_by_who_got_there_first_and_keeps_each_players_best(string kind)
    {
        using var open = Open(kind);
        var store = open.Store;
        // (player, score, time): player 4 ties player 2 later; player 1 improves; player 3 does worse the second time.
        var rides = new (int Player, long Score, long At)[] { (1, 500, 10), (2, 900, 11), (3, 700, 12), (4, 900, 13), (1, 1200, 14), (3, 100, 15), (5, 50, 16) };
        foreach (var (p, s, t) in rides) Enter(store, "run-d0-l0", Rides.PlayerId(p), s, t);
        // A far higher score on another board must not show up in the ranking below.
        Enter(store, "race-m1", Rides.PlayerId(5), 99_999, 17);

        var top = store.Top("run-d0-l0", 100);
        // Player 1 leads with 1200, which replaced 500. Players 2 and 4 both have 900, but 2 got
        // there at 11 and 4 at 13. Player 3 keeps 700 despite the later 100.
        Assert.Equal(new[] { 1, 2, 4, 3, 5 }.Select(Rides.PlayerId), top.Select(e => e.PlayerId));
        Assert.Equal(new long[] { 1200, 900, 900, 700, 50 }, top.Select(e => e.Score));
        // Equal scores do not share a rank: the two 900s are ranks 2 and 3.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, top.Select(e => e.Rank));
        Assert.Equal(2, store.Top("run-d0-l0", 2).Count);

        // One neighbour on each side of rank 3 gives ranks 2 to 4, with the player's own entry in
        // the middle.
        var (best, around) = store.Player("run-d0-l0", Rides.PlayerId(4), around: 1)!.Value;
        Assert.Equal(3, best.Rank);
        Assert.Equal(900, best.Score);
        // Player ids are hexadecimal, so parsing them gives back the number handed to
        // Rides.PlayerId.
        Assert.Equal(new[] { (2L, 2), (3L, 4), (4L, 3) }, around.Select(e => (e.Rank, int.Parse(e.PlayerId, System.Globalization.NumberStyles.HexNumber))));
        // A player with no entry on this board gets null, even with entries on another one.
        Assert.Null(store.Player("race-m1", Rides.PlayerId(1), 5));
        Assert.Equal(1, store.Count("race-m1"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_lease_that_runs_out_passes_the_submission_to_another_worker_and_only_the_owner_finishes_it(string kind)
    {
        using var open = Open(kind);
        var store = open.Store;
        var p = Rides.PlayerId(9);
        store.UpsertPlayer(p, "NINE", 0);
        var (id, _) = store.Enqueue(p, new byte[] { 1 }, "d1", 0, 10);
        Assert.NotNull(store.ClaimNext("dead", nowMs: 0, leaseUntilMs: 100));
        // At 50 the only submission is leased until 100, so there is nothing to claim.
        Assert.Null(store.ClaimNext("other", nowMs: 50, leaseUntilMs: 150));
        // At 101 the lease has run out, and the same submission is handed out again as its second
        // attempt.
        var taken = store.ClaimNext("other", nowMs: 101, leaseUntilMs: 300);
        Assert.Equal(id, taken!.Id);
        Assert.Equal(2, taken.Attempts);
        // The first worker comes back late, at 120, and is turned away. The board then shows 20
        // and not 10, so the late call wrote nothing.
        Assert.False(store.Complete(id, "dead", true, "run-d0-l0", 10, 0, null, 120));
        Assert.True(store.Complete(id, "other", true, "run-d0-l0", 20, 0, null, 130));
        Assert.Equal(20, store.Top("run-d0-l0", 10).Single().Score);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Outside_text_in_names_and_boards_stays_data(string kind)
    {
        using var open = Open(kind);
        var store = open.Store;
        var name = "x'); DROP TABLE entries;--";
        Enter(store, "run-d1-l0", Rides.PlayerId(3), 10, 1);
        // Renames a player who already has an entry. Reading it back shows that the table still
        // exists and that the board shows the current name.
        store.UpsertPlayer(Rides.PlayerId(3), name, 2);
        // Pasted into the SQL, this text would match every board; as a value it matches none.
        Assert.Empty(store.Top("run-d1-l0' OR '1'='1", 10));
        Assert.Equal(name, store.Top("run-d1-l0", 10).Single().Name);
    }
}
