/*
 * Exercises the leaderboard through its HTTP routes, from naming a player and posting a replay to
 * reading boards and the HTML page. Each test creates a database, starts a service on a free port
 * and talks to it with a real client. A submission is only queued when it is answered, so tests
 * that need a score wait on WhenSettled first. Several tests also look into the store or the
 * tables, to confirm that the answers match what was written. The last one leaves HTTP out and
 * runs two worker instances over one PostgreSQL database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Slipstream.Services.Leaderboards;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>The leaderboard over real HTTP on loopback, on both databases.</summary>
public class LeaderboardHttpTests
{
    public static IEnumerable<object[]> Kinds => BoardDatabases.Kinds();

    private static async Task<(GameService Service, HttpClient Http)> Start(LeaderboardOptions options, Action<string>? log = null)
    {
        var service = await GameService.StartAsync("http://127.0.0.1:0", boards: options, log: log);
        // The address is read after the start, because port 0 lets the system choose. The long
        // timeout leaves room for the thousand requests sent at once, which could outlast the
        // client's default of 100 seconds.
        return (service, new HttpClient { BaseAddress = new Uri(service.Address), Timeout = TimeSpan.FromMinutes(10) });
    }

    private static Task<HttpResponseMessage> Name(HttpClient http, string player, string name) =>
        http.PutAsJsonAsync($"/leaderboards/players/{player}", new { name });

    private static Task<HttpResponseMessage> Submit(HttpClient http, string player, byte[] replay) =>
        http.PostAsync($"/leaderboards/submissions?player={player}", new ByteArrayContent(replay));

    private static async Task<JsonElement> Json(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_submission_is_answered_queued_and_the_board_shows_the_servers_score_once_verified(string kind)
    {
        using var db = BoardDatabases.Create(kind);
        var (service, http) = await Start(db.Options);
        // Declared after the database and therefore disposed before it, so the service has stopped
        // when the database is dropped.
        await using var _ = service;
        var player = Rides.PlayerId(41);
        // The spaces around the name are there to be trimmed: the board below shows it without
        // them, but with its angle brackets.
        Assert.Equal(HttpStatusCode.OK, (await Name(http, player, "  Rider <One>  ")).StatusCode);
        var replay = Rides.BombRace(player, hold: 10);

        var answer = await Submit(http, player, replay);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        var queued = await Json(answer);
        Assert.Equal("queued", queued.GetProperty("status").GetString());
        long id = queued.GetProperty("id").GetInt64();
        // The answer above only says queued; the score exists once a worker has replayed the ride.
        await service.Leaderboard!.WhenSettled(id).WaitAsync(TimeSpan.FromMinutes(5));

        var status = await Json(await http.GetAsync($"/leaderboards/submissions/{id}"));
        Assert.Equal("verified", status.GetProperty("status").GetString());
        long score = status.GetProperty("score").GetInt64();
        // For an honest replay, the score the service works out equals the distance the file
        // claims.
        Assert.Equal(ReplayEdits.Claimed(replay).DistanceMetres, score);

        var top = await Json(await http.GetAsync("/leaderboards/boards/race-m3"));
        var entry = top.GetProperty("entries").EnumerateArray().Single();
        Assert.Equal("Rider <One>", entry.GetProperty("name").GetString());
        Assert.Equal(1, entry.GetProperty("rank").GetInt64());
        var mine = await Json(await http.GetAsync($"/leaderboards/boards/race-m3/players/{player}"));
        Assert.Equal(score, mine.GetProperty("best").GetProperty("score").GetInt64());

        var page = await http.GetStringAsync("/leaderboards/boards/race-m3/page");
        // JSON carries the name as it is, but the page must escape it, or a player's name would
        // become markup.
        Assert.Contains("Rider &lt;One&gt;", page);
        Assert.DoesNotContain("<One>", page);

        // The same file a second time is a conflict, even though the first one has long been
        // verified.
        Assert.Equal(HttpStatusCode.Conflict, (await Submit(http, player, replay)).StatusCode);
    }

    [Fact]
    public async Task Bad_players_names_and_files_are_answered_with_their_reason_and_change_nothing()
    {
        using var db = BoardDatabases.Create(BoardDatabases.Sqlite);
        // The limit is lowered to 64 KiB, so that a 65 KiB body is enough to go over it.
        var (service, http) = await Start(db.Options with { MaxReplayBytes = 64 * 1024 });
        await using var _ = service;
        var player = Rides.PlayerId(42);
        Assert.Equal(HttpStatusCode.BadRequest, (await Name(http, "not-an-id", "Ann")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Name(http, player, new string('a', Leaderboard.NameMaxLength + 1))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Name(http, player, "bell\u0007")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Name(http, player, "   ")).StatusCode);
        // The ride itself is good, but no name has been accepted for this player yet, so the
        // player is unknown. The order matters: the size and damage checks below need the name set
        // on the next line.
        Assert.Equal(HttpStatusCode.NotFound, (await Submit(http, player, Rides.BombRace(player))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Name(http, player, "Ann")).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Submit(http, player, new byte[65 * 1024])).StatusCode);
        // The first 40 bytes of a real replay, so the file starts properly and then breaks off.
        var damaged = await Submit(http, player, Rides.BombRace(player)[..40]);
        Assert.Equal(HttpStatusCode.BadRequest, damaged.StatusCode);
        Assert.Contains("damaged", (await Json(damaged)).GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/leaderboards/boards/run-d9-l0")).StatusCode);
        // None of the refused requests above may have left an entry.
        Assert.Equal(0, service.Leaderboard!.Store.Count("race-m3"));
    }

    [Fact]
    public async Task A_player_may_submit_a_few_times_a_minute_and_again_once_the_minute_is_over()
    {
        // This clock stands still until it is advanced, so the submissions fall within one minute
        // however long they really take.
        var time = new ManualTime();
        using var db = BoardDatabases.Create(BoardDatabases.Sqlite, o => o with { Time = time, SubmissionsPerMinute = 3, Workers = 1 });
        var (service, http) = await Start(db.Options);
        await using var _ = service;
        var player = Rides.PlayerId(43);
        await Name(http, player, "Quick");
        var ride = Rides.BombRace(player);
        // Each file differs, so the fourth is refused for the rate and not as a repeat of an
        // earlier one.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Accepted, (await Submit(http, player, ReplayEdits.AsPlayer(ride, player) is var b ? Distinct(b, i) : null!)).StatusCode);
        Assert.Equal((HttpStatusCode)429, (await Submit(http, player, Distinct(ride, 3))).StatusCode);
        // 61 seconds is just past the minute, so the three earlier submissions no longer count.
        time.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.Accepted, (await Submit(http, player, Distinct(ride, 4))).StatusCode);
    }

    // Another file of the same ride: a stored value no ride reads, so each file has its own digest.
    private static byte[] Distinct(byte[] ride, int n) => ReplayEdits.Header(ride, h =>
        h.Stored.Add(new("zz-test-" + n, Slipstream.Engine.Persistence.PrefValue.Of(n))));

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_thousand_concurrent_submissions_over_http_each_enter_the_board_once(string kind)
    {
        const int Players = 1000;
        using var db = BoardDatabases.Create(kind, o => o with { Workers = 6 });
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var (service, http) = await Start(db.Options, lines.Enqueue);
        await using var _ = service;
        // The ride is made once and rewritten for each player, which is far less work than riding
        // a thousand times.
        var ride = Rides.BombRace(Rides.PlayerId(1));
        var players = Enumerable.Range(1, Players).Select(Rides.PlayerId).ToArray();
        var files = players.Select(p => ReplayEdits.AsPlayer(ride, p)).ToArray();
        // All names must be in place before the first submission, since an unnamed player is
        // answered 404.
        var named = await Task.WhenAll(players.Select(p => Name(http, p, "Rider " + p[^4..])));
        Assert.All(named, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        var answers = await Task.WhenAll(players.Select((p, i) => Submit(http, p, files[i])));
        int failed = answers.Count(r => r.StatusCode != HttpStatusCode.Accepted);
        // On failure, the message carries up to five different log lines from the service, because
        // a status code alone would not tell the cause.
        Assert.True(failed == 0, $"{failed} submissions not accepted; the service said: " +
            string.Join(" | ", lines.Where(l => l.Contains("failed", StringComparison.Ordinal)).Distinct().Take(5)));
        var ids = await Task.WhenAll(answers.Select(async r => (await Json(r)).GetProperty("id").GetInt64()));
        // Two requests answered with the same id would mean that one submission was lost.
        Assert.Equal(Players, ids.Distinct().Count());
        await Task.WhenAll(ids.Select(id => service.Leaderboard!.WhenSettled(id))).WaitAsync(TimeSpan.FromMinutes(20));

        var store = service.Leaderboard!.Store;
        Assert.All(ids, id => Assert.Equal(LeaderboardStore.Verified, store.Status(id)!.State));
        Assert.Equal(Players, store.Count("race-m3"));
        var top = await Json(await http.GetAsync("/leaderboards/boards/race-m3?top=100"));
        Assert.Equal(100, top.GetProperty("entries").GetArrayLength());
        // All the players share one ride and so one score, and their ranks depend on who got there
        // first. Any rank from 1 to 1000 is therefore right for this player.
        var last = await Json(await http.GetAsync($"/leaderboards/boards/race-m3/players/{players[^1]}"));
        Assert.InRange(last.GetProperty("best").GetProperty("rank").GetInt64(), 1, Players);
        using var c = store.Dialect.Open();
        // Both counts must be 1000: fewer rows would mean a lost entry, and fewer players than
        // rows a doubled one.
        using var cmd = Sql.Command(c, "SELECT COUNT(*), COUNT(DISTINCT player_id) FROM entries WHERE board = 'race-m3'");
        using var r = cmd.ExecuteReader();
        r.Read();
        Assert.Equal((long)Players, r.GetInt64(0));
        Assert.Equal((long)Players, r.GetInt64(1));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_request_whose_handler_fails_is_answered_500_and_logged_once(string kind)
    {
        using var db = BoardDatabases.Create(kind);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var (service, http) = await Start(db.Options, lines.Enqueue);
        await using var _ = service;
        // Without this table reading a board fails, while naming a player still works, as the last
        // check shows.
        using (var c = service.Leaderboard!.Store.Dialect.Open())
        using (var drop = Sql.Command(c, "DROP TABLE entries")) drop.ExecuteNonQuery();

        var answer = await http.GetAsync("/leaderboards/boards/race-m3?top=5");
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        // Fails on a second matching line as well as on none, which is what holds the service to
        // logging once.
        var said = Assert.Single(lines, l => l.Contains("failed", StringComparison.Ordinal));
        // The logged path leaves out the query, although the request had ?top=5.
        Assert.StartsWith("Service: GET /leaderboards/boards/race-m3 failed (", said);
        Assert.EndsWith("); answered 500.", said);
        // The service goes on answering.
        Assert.Equal(HttpStatusCode.OK, (await Name(http, Rides.PlayerId(7), "After")).StatusCode);
    }

    /// <summary>
    /// Picks the PostgreSQL row out of Kinds, and is empty when Kinds leaves that database out.
    /// </summary>
    public static IEnumerable<object[]> Postgres => BoardDatabases.Kinds().Where(k => (string)k[0] == BoardDatabases.Postgres);

    [PostgresTheory]
    [MemberData(nameof(Postgres))]
    public async Task Two_instances_over_one_postgres_share_the_queue(string kind)
    {
        using var db = BoardDatabases.Create(kind, o => o with { Workers = 2 });
        // This instance only takes submissions. With no workers of its own, all 40 are still
        // queued when the other two start.
        await using var front = Leaderboard.Open(db.Options, startWorkers: false);
        var ride = Rides.BombRace(Rides.PlayerId(1));
        var ids = new List<long>();
        for (int i = 1; i <= 40; i++)
        {
            var p = Rides.PlayerId(500 + i);
            front.Store.UpsertPlayer(p, "R" + i, front.NowMs);
            ids.Add(front.Submit(p, ReplayEdits.AsPlayer(ride, p)).Id);
        }
        // Both instances are opened before either starts working, so one cannot empty the queue
        // while the other is still opening.
        await using var a = Leaderboard.Open(db.Options, startWorkers: false);
        await using var b = Leaderboard.Open(db.Options, startWorkers: false);
        a.StartWorkers();
        b.StartWorkers();
        // Another instance's verdict is read from the database: wait on the one that settled each.
        foreach (var id in ids) await Task.WhenAny(a.WhenSettled(id), b.WhenSettled(id)).Unwrap().WaitAsync(TimeSpan.FromMinutes(10));
        using var c = front.Store.Dialect.Open();
        // The column names the worker that gave the verdict, and that name starts with its
        // instance's own.
        using var cmd = Sql.Command(c, "SELECT verified_by FROM submissions WHERE state = 'verified'");
        var by = new List<string>();
        using (var r = cmd.ExecuteReader()) while (r.Read()) by.Add(r.GetString(0));
        Assert.Equal(40, by.Count);
        // Each instance must have verified at least one ride; how the 40 are split between them is
        // left open.
        Assert.Contains(by, w => w.StartsWith(a.Instance, StringComparison.Ordinal));
        Assert.Contains(by, w => w.StartsWith(b.Instance, StringComparison.Ordinal));
        Assert.Equal(40, front.Store.Count("race-m3"));
    }
}
