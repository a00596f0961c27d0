/*
 * Tests how AdServiceClient turns a fill request into an AdCreative or null. A request first
 * fetches the fill answer, then the picture it names, and reports through a callback in a later
 * frame; the fake transport serves both from a table. Request drives this path by waiting for
 * transfers and stepping frames, while the time-out and back-off tests step engine time
 * themselves. Failed fills are spaced out per network and format, and the tests check the send
 * counts, the pending count, the retry time and the shortened log.
 */
using Slipstream.Engine.Net;
using Slipstream.TestKit;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Scenes.Showcase;

namespace Slipstream.Game.Tests.Ads.Networks;

/// <summary>The fill requests of the game's ad clients against answers served from a table: what counts as a fill, and when it arrives.</summary>
public class AdServiceClientTests : IDisposable
{
    /// <summary>
    /// The client builds this address from the service setting, network, format and placement; the
    /// fake matches it as a whole, so changing any of them in a request needs a new entry.
    /// </summary>
    private const string Fill = "http://ads.test/ads/fill?network=admob&format=interstitial&placement=slot";
    private const string PictureUrl = "http://ads.test/ads/pictures/p.png";
    private readonly FakeWebTransport _web = new();
    private readonly TestEngine _te;
    private readonly AdServiceClient _client;

    public AdServiceClientTests()
    {
        _te = new TestEngine(web: _web, reachability: new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
            settings: s => s.Set("serviceUrl", "http://ads.test"));
        _client = AdServiceClient.Of(_te.Runtime);
        // A 2 by 2 picture at four bytes a pixel needs the 16 bytes given here.
        _web.Serve(PictureUrl, PngWriter.Encode(2, 2, new byte[16]));
    }

    public void Dispose() => _te.Dispose();

    /// <summary>
    /// Returns whether the callback ran apart from what it gave, because null is a valid result
    /// meaning no fill.
    /// </summary>
    private (bool Done, AdCreative? Creative) Request(int frames = 4)
    {
        (bool, AdCreative?) result = (false, null);
        _client.RequestFill(AdNetworkNames.AdMob, AdFormat.Interstitial, "slot", c => result = (true, c));
        Assert.False(result.Item1); // never inside the asking call
        for (int i = 0; i < frames; i++)
        {
            // Transfers finish outside the frame loop, so each round waits for them before the
            // frame that picks up the result. A fill needs two transfers in a row, answer then
            // picture, and four rounds leave room for both.
            _te.Runtime.Network.WhenTransfersFinished().Wait(TimeSpan.FromSeconds(10));
            _te.Frames(1);
        }
        return result;
    }

    /// <summary>The fill answer → a creative or none, and the end of the log line.</summary>
    public static TheoryData<string, bool, string> Answers => new()
    {
        { $"{{\"fill\":true,\"title\":\"T\",\"picture\":\"{PictureUrl}\",\"duration\":8,\"closeAfter\":3}}", true, "filled: \"T\"." },
        { "{\"fill\":false,\"reason\":\"no fill\"}", false, "no fill." },
        { "not json", false, "the answer is not JSON" },
        { "[1,2]", false, "the answer is not a fill answer" },
        { "{\"fill\":\"yes\"}", false, "the answer is not a fill answer" },
        { "{\"fill\":true,\"title\":\"T\",\"picture\":\"file:///etc/passwd\"}", false, "only http and https addresses are fetched" },
        { "{\"fill\":true,\"title\":\"T\"}", false, "the picture address is not a web address" },
        { "{\"fill\":true,\"picture\":\"http://ads.test/ads/pictures/missing.png\"}", false, "the picture could not be downloaded: HTTP/1.1 404 Not Found" },
        { "{\"fill\":true,\"picture\":\"http://ads.test/ads/pictures/junk.png\"}", false, "the picture is not a picture." },
    };

    /// <summary>
    /// The cases fail at successive stages: parsing, the shape of the answer, the picture's
    /// address, its download and its decoding. The callback runs with null in each of them, and
    /// nothing stays pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void A_fill_needs_an_answer_that_fills_and_a_picture_that_decodes(string answer, bool filled, string logEnd)
    {
        _web.Serve(Fill, answer);
        // This address downloads well but does not decode, while missing.png is served nowhere and
        // so gives the 404 case.
        _web.Serve("http://ads.test/ads/pictures/junk.png", "<html>not a picture</html>");
        var (done, creative) = Request();
        Assert.True(done);
        Assert.Equal(filled, creative != null);
        Assert.Contains(_te.Recorder.Infos, l => l.StartsWith("Ads: AdMob interstitial 'slot': ", StringComparison.Ordinal) && l.Contains(logEnd, StringComparison.Ordinal));
        Assert.Equal(0, _client.PendingFills);
    }

    /// <summary>
    /// A duration of -5 becomes 0 and a closeAfter of 1e9 becomes 600. Absent or non-numeric values
    /// fall back to 0 for the duration and 3 for closeAfter, and a valid 12.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"fill\":true,\"title\":\"T\",\"picture\":\"" + PictureUrl + "\",\"duration\":-5,\"closeAfter\":1e9}", 0f, 600f)]
    [InlineData("{\"fill\":true,\"title\":\"T\",\"picture\":\"" + PictureUrl + "\"}", 0f, 3f)]
    [InlineData("{\"fill\":true,\"title\":\"T\",\"picture\":\"" + PictureUrl + "\",\"duration\":12.5,\"closeAfter\":\"x\"}", 12.5f, 3f)]
    public void Play_times_are_kept_in_bounds(string answer, float duration, float closeAfter)
    {
        _web.Serve(Fill, answer);
        var creative = Request().Creative!;
        Assert.Equal((duration, closeAfter), (creative.Duration, creative.CloseAfter));
    }

    [Fact]
    public void A_fill_held_past_the_time_out_is_no_fill_and_its_late_answer_changes_nothing()
    {
        _web.Hold(Fill);
        int calls = 0;
        AdCreative? got = null;
        _client.RequestFill(AdNetworkNames.AdMob, AdFormat.Interstitial, "slot", c => { calls++; got = c; });
        // Stops 0.1 s short of the limit, then goes 0.1 s beyond it, so the time-out is pinned to
        // within 0.2 s.
        _te.Seconds(AdServiceClient.DefaultTimeoutSeconds - 0.1);
        Assert.Equal(0, calls);
        _te.Seconds(0.2);
        Assert.Equal(1, calls);
        // The answer is a valid fill, so only the earlier time-out can keep the callback from
        // running again with a creative.
        _web.Finish(Fill, WebResult.Ok(System.Text.Encoding.UTF8.GetBytes($"{{\"fill\":true,\"picture\":\"{PictureUrl}\"}}")));
        _te.Runtime.Network.WhenTransfersFinished().Wait(TimeSpan.FromSeconds(10));
        _te.Frames(3);
        Assert.Equal(1, calls);
        Assert.Null(got);
    }

    private const string Filled = $"{{\"fill\":true,\"title\":\"T\",\"picture\":\"{PictureUrl}\"}}";

    /// <summary>A screen that asks again as soon as it hears of a failure, as the garage did; real seconds of frames.</summary>
    private void AskOnEveryFailure(string network, AdFormat format, double seconds)
    {
        // Asks again from inside the callback, so the client must accept a new request while it is
        // reporting a failure. Asking stops at the first fill.
        void Ask() => _client.RequestFill(network, format, "slot", c => { if (c == null) Ask(); });
        Ask();
        // Sixty frames stand for one second, and stepping them singly lets each answer and each
        // retry land in its own frame.
        for (int f = 0; f < seconds * 60; f++) _te.Frames(1);
    }

    /// <summary>The jitter drawn → fill requests sent in the first minute against a server answering 500.</summary>
    [Theory]
    [InlineData(1.0, 6)]  // waits of 1, 2, 4, 8, 16, 32 s
    [InlineData(0.0, 7)]  // half of each: 0.5, 1, 2, 4, 8, 16, 32
    [InlineData(0.5, 7)]  // three quarters: 0.75, 1.5, 3, 6, 12, 24
    public void Failed_fills_back_off_exponentially_with_jitter(double jitter, int sent)
    {
        // The wait is scaled by a half plus half the jitter. At 1.0 requests leave at 0, 1, 3, 7,
        // 15 and 31 s, with the next due at 63: six. At 0.0 they leave at 0, 0.5, 1.5, 3.5, 7.5,
        // 15.5 and 31.5 s: seven. At 0.5 the seventh leaves at 47.25 s.
        _client.Jitter = () => jitter;
        _web.Fail(Fill, "HTTP/1.1 500 Internal Server Error");
        AskOnEveryFailure(AdNetworkNames.AdMob, AdFormat.Interstitial, 60);

        Assert.Equal(sent, _web.Requested.Count(u => u == Fill));
        // One line for the failure, however often it repeats; the count comes when the failures end.
        Assert.Single(_te.Recorder.Infos, l => l.Contains("no fill: HTTP/1.1 500"));
        // The request held back by the wait counts as pending although nothing has been sent for
        // it.
        Assert.Equal(1, _client.PendingFills);
    }

    [Fact]
    public void The_back_off_is_per_network_and_format_and_a_fill_ends_it_with_the_repeat_count()
    {
        _client.Jitter = () => 1.0;
        _web.Fail(Fill, "HTTP/1.1 500 Internal Server Error");
        AskOnEveryFailure(AdNetworkNames.AdMob, AdFormat.Interstitial, 20); // sends at 0, 1, 3, 7, 15: waits until 31

        // Another format of the same network, and another network, are asked at once.
        const string Banner = "http://ads.test/ads/fill?network=admob&format=banner&placement=slot";
        const string Vungle = "http://ads.test/ads/fill?network=vungle&format=interstitial&placement=slot";
        _web.Serve(Banner, Filled).Serve(Vungle, Filled);
        AdCreative? banner = null, vungle = null;
        _client.RequestFill(AdNetworkNames.AdMob, AdFormat.Banner, "slot", c => banner = c);
        _client.RequestFill(AdNetworkNames.Vungle, AdFormat.Interstitial, "slot", c => vungle = c);
        _te.Frames(3);
        Assert.NotNull(banner);
        Assert.NotNull(vungle);
        // Still five: filling the other two did not release the waiting request early.
        Assert.Equal(5, _web.Requested.Count(u => u == Fill));

        // The server mends: the waiting request goes at 31 s, fills, and the back-off is over.
        _web.Serve(Fill, Filled);
        // About 11 s remain until the send at 31 s, so 12 s of frames suffice; the loop ends as
        // soon as the fill arrives.
        for (int f = 0; f < 12 * 60 && _client.PendingFills > 0; f++) _te.Frames(1);
        Assert.Equal(0, _client.PendingFills);
        Assert.Equal(6, _web.Requested.Count(u => u == Fill));
        // Zero means that no wait is in force for this network and format.
        Assert.Equal(0, _client.RetryAt(AdNetworkNames.AdMob, AdFormat.Interstitial));
        // Five requests failed: the first was logged at once and the other four are added to its
        // line when the fill ends the series.
        Assert.Single(_te.Recorder.Infos, l => l.Contains("no fill: HTTP/1.1 500") && l.EndsWith("[repeated 4 more times]"));
    }

    [Fact]
    public void The_longest_wait_is_two_minutes()
    {
        _client.Jitter = () => 1.0;
        _web.Fail(Fill, "HTTP/1.1 500 Internal Server Error");
        AskOnEveryFailure(AdNetworkNames.AdMob, AdFormat.Interstitial, 600);
        // Subtracting the current time turns the retry moment into the wait still left, which may
        // not exceed the limit.
        double wait = _client.RetryAt(AdNetworkNames.AdMob, AdFormat.Interstitial) - _te.Runtime.Time.UnscaledTime;
        Assert.InRange(wait, 0, AdServiceClient.LongestRetrySeconds);
        // 0, 1, 3, 7, 15, 31, 63, 127, 247, 367, 487: then a wait of 120 s each
        Assert.Equal(11, _web.Requested.Count(u => u == Fill));
    }
}
