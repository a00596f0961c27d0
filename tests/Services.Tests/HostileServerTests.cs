/*
 * Runs HttpWebTransport against two loopback servers to pin down where it follows a redirect and
 * how much it holds in memory. The redirect rows lay out paths on both servers, fetch /a from the
 * first, then compare the outcome and the number of requests each server saw. The budget tests
 * keep downloads open with a task that the test completes itself, so how many overlap does not
 * depend on timing. Waits go through Patience.Guard, so a transport that hangs fails the test
 * instead of stopping the run.
 */
using Slipstream.Engine.Net;
using Slipstream.TestKit;

namespace Slipstream.Services.Tests;

/// <summary>The transport against servers that redirect where they should not, or send more than anyone should hold.</summary>
public class HostileServerTests : IDisposable
{
    private readonly FaultyHttpServer _server = new();
    /// <summary>
    /// Listens on its own port, which makes it another server to the redirect check, although both
    /// are on 127.0.0.1.
    /// </summary>
    private readonly FaultyHttpServer _elsewhere = new();

    public void Dispose()
    {
        _server.Dispose();
        _elsewhere.Dispose();
    }

    private static async Task<WebResult> Get(HttpWebTransport web, string url) =>
        await web.GetAsync(new Uri(url), CancellationToken.None).WaitAsync(Patience.Guard);

    /// <summary>How the redirects are laid out → the body that arrives (null: refused, with the error naming why), requests made to each server.</summary>
    public static TheoryData<string, Action<FaultyHttpServer, FaultyHttpServer>, string?, string, int, int> Redirects => new()
    {
        { "on the same server", (s, _) => s.Redirect("/a", s.Base + "/b").Body("/b", "moved"u8.ToArray()), "moved", "", 2, 0 },
        { "relative, on the same server", (s, _) => s.Redirect("/a", "/b", 301).Body("/b", "moved"u8.ToArray()), "moved", "", 2, 0 },
        { "three hops", (s, _) => s.Redirect("/a", "/b", 307).Redirect("/b", "/c", 308).Redirect("/c", "/d", 303).Body("/d", "far"u8.ToArray()), "far", "", 4, 0 },
        { "four hops", (s, _) => s.Redirect("/a", "/b").Redirect("/b", "/c").Redirect("/c", "/d").Redirect("/d", "/e").Body("/e", "too far"u8.ToArray()), null, "more than 3 redirects", 4, 0 },
        { "a loop", (s, _) => s.Redirect("/a", "/a"), null, "more than 3 redirects", 4, 0 },
        { "to another port of this machine", (s, e) => { s.Redirect("/a", e.Base + "/b"); e.Body("/b", "other"u8.ToArray()); }, null, "another server", 1, 0 },
        { "to the same port by another name", (s, e) => { s.Redirect("/a", s.Base.Replace("127.0.0.1", "localhost") + "/b"); s.Body("/b", "other"u8.ToArray()); }, null, "another server", 1, 0 },
        { "to https on the same host", (s, _) => s.Redirect("/a", s.Base.Replace("http:", "https:") + "/b"), null, "another server", 1, 0 },
        { "to a file", (s, _) => s.Redirect("/a", "file:///etc/passwd"), null, "'file:'", 1, 0 },
        { "with no Location", (s, _) => s.Status("/a", 302), null, "HTTP/1.1 302", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Redirects_are_followed_only_on_the_same_server_and_only_a_few_times(string because,
        Action<FaultyHttpServer, FaultyHttpServer> layout, string? body, string why, int requestsHere, int requestsElsewhere)
    {
        // The layout runs here and not in the data, because the servers' ports exist only once
        // this instance is built.
        layout(_server, _elsewhere);
        var result = await Get(new HttpWebTransport(), _server.Base + "/a");

        // A null body means the fetch must be refused, and then the error has to contain the
        // reason given in the row.
        if (body != null) Assert.True(body == System.Text.Encoding.ASCII.GetString(result.Bytes!), because);
        else Assert.True(result.Error?.Contains(why) == true, $"{because}: {result.Error}");
        // Counting requests shows that a refused target was not even contacted. In the loop, /a is
        // asked for 4 times: the first request and three followed redirects; the fourth redirect
        // is refused.
        int here = new[] { "/a", "/b", "/c", "/d", "/e" }.Sum(_server.Requests);
        Assert.True(requestsHere == here, $"{because}: {here} requests");
        Assert.Equal(requestsElsewhere, _elsewhere.Requests("/b"));
    }

    /// <summary>Bodies declared or not, each within the cap, many at once → never more held than the host's budget.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Downloads_in_flight_never_hold_more_than_the_budget(bool chunked)
    {
        // A body of 204,800 bytes fits the cap of 262,144, so a refusal here comes from the budget
        // and not from the size of one body.
        const int cap = 256 * 1024, body = 200 * 1024;
        // With one host in play, its 524,288 bytes run out before the total of 1,048,576 does.
        var budget = new DownloadBudget(perHost: 2L * cap, total: 4L * cap);
        var web = new HttpWebTransport(Patience.AnswerSeconds, cap, budget);
        // Until this completes, the server holds back the second half of each body, so accepted
        // downloads stay in flight together.
        var release = new TaskCompletionSource();
        _server.Held("/big", body, body / 2, release.Task, chunked);

        var all = Enumerable.Range(0, 12).Select(_ => web.GetAsync(new Uri(_server.Base + "/big"), CancellationToken.None)).ToList();
        // Those the budget refuses end at once; the others (as many as half bodies fit) wait for the rest of theirs.
        int waiting = (int)(budget.PerHost / (chunked ? body / 2 : body));
        // Releasing earlier would let some downloads finish and free room for others, so the loop
        // first waits for 10 refusals, or 7 when chunked.
        while (all.Count(t => t.IsCompleted) < 12 - waiting)
            await Task.WhenAny(all.Where(t => !t.IsCompleted)).WaitAsync(Patience.Guard);
        release.SetResult();
        var results = await Task.WhenAll(all).WaitAsync(Patience.Guard);

        Assert.InRange(budget.Peak, body / 2, budget.PerHost);
        // Finished and refused downloads alike must give back what they took.
        Assert.Equal(0, budget.Held);
        var refused = results.Count(r => r.Error?.Contains("too much is downloading at once") == true);
        var whole = results.Count(r => r.Error == null && r.Bytes!.Length == body);
        Assert.True(refused + whole == 12, "other ends: " + string.Join("; ", results.Where(r => r.Error != null && !r.Error.Contains("too much is downloading at once")).Select(r => r.Error)));
        // Fewer than the waiting ones may succeed: chunked second halves also need room, and five
        // whole bodies would be 1,024,000 bytes.
        Assert.InRange(whole, 1, waiting);
    }

    [Fact]
    public async Task A_budget_spent_by_one_host_leaves_another_host_its_own()
    {
        const int cap = 256 * 1024;
        // One body of exactly the cap uses up the host's whole share, while the total still has
        // room for three more.
        var budget = new DownloadBudget(perHost: cap, total: 4L * cap);
        var web = new HttpWebTransport(Patience.AnswerSeconds, cap, budget);
        var release = new TaskCompletionSource();
        _server.Held("/big", cap, 1024, release.Task);
        _elsewhere.Body("/small", new byte[1000]);

        // Two whole-cap bodies from one host: whichever is answered second is refused at once.
        var both = new[] { web.GetAsync(new Uri(_server.Base + "/big"), CancellationToken.None), web.GetAsync(new Uri(_server.Base + "/big"), CancellationToken.None) };
        // The accepted download cannot end before the release, so the first to complete is the
        // refused one.
        var first = await Task.WhenAny(both).WaitAsync(Patience.Guard);
        Assert.Contains("too much is downloading at once", first.Result.Error);
        var hog = both[0] == first ? both[1] : both[0];
        // The budget counts by host name: another name has its own.
        var other = await Get(web, _elsewhere.Base.Replace("127.0.0.1", "localhost") + "/small");
        Assert.Null(other.Error);
        // Only now may the first host's download go on, which shows that the other host was served
        // while that share was still taken.
        release.SetResult();
        Assert.Null((await hog.WaitAsync(Patience.Guard)).Error);
        Assert.Equal(0, budget.Held);
    }
}
