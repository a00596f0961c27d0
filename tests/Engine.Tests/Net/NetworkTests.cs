/*
 * Tests downloads, pings and the remote settings built on downloads, without a real connection. A
 * FakeWebTransport serves an answer at once or holds it until Finish, and a TestEngine steps the
 * frames that hand results over. Remote settings take the same path: FetchOnce asks for a
 * document, a later frame delivers it, and TryParse sorts its values into whole numbers and
 * booleans. An engine made without a transport behaves as offline.
 */
using System.Text;
using Slipstream.Engine.Net;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Net;

public class NetworkTests
{
    [Theory]
    [InlineData("http://127.0.0.1:9/a", true)]
    [InlineData("https://127.0.0.1/a?b=c", true)]
    [InlineData("ftp://127.0.0.1/a", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/relative/path", false)]
    [InlineData(" http://127.0.0.1/a", false)]
    [InlineData("http://127.0.0.1/a\n", false)]
    [InlineData("http://127.0.0.1/a\u0000b", false)]
    [InlineData("", false)]
    [InlineData("embedded/settings", false)]
    public void Fetches_only_absolute_http_and_https_addresses(string url, bool fetched)
    {
        // The transport has an answer even for the refused addresses, so only the engine's own
        // check can stop them. That check has to look at the raw text too, since Uri trims blanks
        // around an address and would accept the ones with a leading space or a trailing newline.
        var web = new FakeWebTransport().Serve(url, "body");
        using var te = new TestEngine(web: web);
        var request = te.Runtime.Network.Get(url);
        te.Frames(1);
        // A refused request is done within the same single frame, with its Error set, so callers
        // need no separate path for it.
        Assert.True(request.IsDone);
        Assert.Equal(fetched, request.Error == null);
        Assert.Equal(fetched ? 1 : 0, web.Requested.Count);
    }

    [Fact]
    public void A_result_reaches_its_request_only_at_the_start_of_a_frame()
    {
        var web = new FakeWebTransport().Hold("http://127.0.0.1:9/a");
        using var te = new TestEngine(web: web);
        WebRequest? seen = null;
        var request = te.Runtime.Network.Get("http://127.0.0.1:9/a", r => seen = r);
        // The answer arrives between two frames. Until the next frame starts, neither the flag nor
        // the callback may show it, so game code never sees a request change in the middle of a
        // frame.
        web.Finish("http://127.0.0.1:9/a", WebResult.Ok(Encoding.UTF8.GetBytes("\uFEFFhello")));
        Assert.False(request.IsDone);
        Assert.Null(seen);
        te.Frames(1);
        Assert.True(request.IsDone);
        Assert.Same(request, seen);
        // The byte order mark sent before the text is not part of Text.
        Assert.Equal("hello", request.Text);
        Assert.True(request.Delivered.IsCompleted);
    }

    [Fact]
    public void With_no_network_every_download_fails_and_no_ping_is_answered()
    {
        using var te = new TestEngine();
        var request = te.Runtime.Network.Get("http://127.0.0.1:9/a");
        var ping = te.Runtime.Network.Ping("127.0.0.1");
        te.Frames(3);
        Assert.StartsWith("offline", request.Error);
        // A download fails with an error, but a ping has no failure to report and just stays
        // pending.
        Assert.False(ping.IsDone);
        Assert.Equal(NetworkReachability.NotReachable, te.Runtime.Network.InternetReachability);
    }

    /// <summary>
    /// Each row is a document, the pairs it should yield, and the start of the refusal reason, or
    /// null when it is accepted. The second row is accepted yet yields nothing: a fraction, a
    /// string, a null, an array and a number above int.MaxValue (2147483647) are each skipped
    /// without failing the rest.
    /// </summary>
    public static TheoryData<string, string, string?> Documents => new()
    {
        { "{\"A\":3,\"B\":true,\"C\":false}", "A=3;B=True;C=False", null },
        { "{\"A\":1.5,\"B\":\"x\",\"C\":null,\"D\":[1],\"E\":99999999999}", "", null },
        { "\uFEFF{\"A\":-2}", "A=-2", null },
        { "[1,2]", "", "not a JSON object" },
        { "{\"A\":", "", "not valid JSON" },
        { "", "", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Remote_settings_keep_whole_numbers_and_booleans(string json, string expected, string? why)
    {
        var ints = new Dictionary<string, int>();
        var bools = new Dictionary<string, bool>();
        bool ok = RemoteSettings.TryParse(Encoding.UTF8.GetBytes(json), ints, bools, out var reason);
        Assert.Equal(why == null, ok);
        if (why != null) Assert.StartsWith(why, reason);
        // Both dictionaries are merged and sorted, as their enumeration order is not guaranteed.
        var pairs = ints.Select(p => $"{p.Key}={p.Value}").Concat(bools.Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(expected, string.Join(";", pairs.OrderBy(p => p, StringComparer.Ordinal)));
    }

    [Fact]
    public void Remote_settings_answer_defaults_until_delivered_and_fetch_once()
    {
        const string url = "http://127.0.0.1:9/settings";
        var web = new FakeWebTransport().Hold(url);
        using var te = new TestEngine(web: web);
        var remote = te.Runtime.RemoteSettings;
        remote.FetchOnce(url);
        // The second call comes while the first answer is still held, so it must be recognised as
        // a repeat before anything was delivered.
        remote.FetchOnce(url);
        Assert.Equal(7, remote.GetInt("A", 7));
        web.Finish(url, WebResult.Ok(Encoding.UTF8.GetBytes("{\"A\":3,\"B\":true}")));
        te.Frames(1);
        // Delivered values replace the caller's defaults, while a key the document lacks still
        // gives the default.
        Assert.Equal((3, true, 5), (remote.GetInt("A", 7), remote.GetBool("B", false), remote.GetInt("Missing", 5)));
        Assert.Single(web.Requested);
    }

    [Fact]
    public void A_broken_remote_document_keeps_the_defaults_with_one_line()
    {
        const string url = "http://127.0.0.1:9/settings";
        // The download itself succeeds here; only the parsing fails, and that must leave Delivered
        // false and the defaults in force.
        using var te = new TestEngine(web: new FakeWebTransport().Serve(url, "{oops"));
        te.Runtime.RemoteSettings.FetchOnce(url);
        te.Frames(2);
        Assert.False(te.Runtime.RemoteSettings.Delivered);
        Assert.Equal(4, te.Runtime.RemoteSettings.GetInt("A", 4));
        Assert.Single(te.Recorder.Errors, l => l.StartsWith("Remote settings: document", StringComparison.Ordinal));
    }
}
