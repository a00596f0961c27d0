/*
 * Checks how the ad service decides on a fill request and which pictures it hands out. Tests take
 * one of two ways in: over HTTP through a running GameService, where the Fill helper returns
 * status and JSON, or straight into AdSimulation, where a fixed number can replace the random draw
 * and make the result exact. Several tests write their own ad settings through AdContent and build
 * the service or the simulation on that folder; those on the shipped settings read the content
 * folder beside the test program.
 */
using System.Net;
using System.Text.Json;
using Slipstream.Services.Ads;
using Slipstream.TestKit;

namespace Slipstream.Services.Tests;

/// <summary>The service's ad simulation on its own: fill answers, pictures, settings.</summary>
public class AdSimulationTests
{
    /// <summary>
    /// Shared by the whole class, as HttpClient is meant to be. Its time-out makes a service that
    /// does not answer fail the test instead of hanging it.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = Patience.Answer };

    /// <summary>
    /// Body is null unless the status is 200, so a test that reads `Body!.Value` fails at once on
    /// another status. The query is appended as it stands, so callers have to escape it. Clone
    /// gives an element that stays readable independently of its JsonDocument.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement? Body)> Fill(GameService service, string query)
    {
        using var response = await Http.GetAsync(service.Address + "/ads/fill?" + query);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.StatusCode == HttpStatusCode.OK ? JsonDocument.Parse(text).RootElement.Clone() : null);
    }

    /// <summary>
    /// The nine pairs for which the shipped settings have a creative. The test of the shipped rates
    /// compares this count with the settings, so a creative added there or removed needs the same
    /// change here.
    /// </summary>
    public static TheoryData<string, string> ShippedFills => new()
    {
        { "chartboost", "interstitial" }, { "chartboost", "rewarded" },
        { "admob", "interstitial" }, { "admob", "banner" },
        { "orvel", "interstitial" }, { "orvel", "rewarded" },
        { "applovin", "interstitial" }, { "applovin", "rewarded" },
        { "vungle", "interstitial" },
    };

    /// <summary>The shipped settings, with a draw that always fills: every network and format has a creative whose picture the service serves.</summary>
    [Theory]
    [MemberData(nameof(ShippedFills))]
    public async Task The_shipped_settings_fill_every_network_and_format_with_a_picture_it_serves(string network, string format)
    {
        await using var service = await GameService.StartAsync();
        // The simulation is built directly, and not reached through the service, so that the draw
        // can be fixed at 0.0, which is below any positive rate. The service is there for the
        // picture: its address goes into the answer, and the download below then comes from it.
        var sim = new AdSimulation(new ServiceContent(Path.Combine(AppContext.BaseDirectory, "content")), () => 0.0);
        var answer = await sim.FillAsync(network, format, "P1", service.Address, CancellationToken.None);
        var b = JsonDocument.Parse(answer!).RootElement;
        Assert.True(b.GetProperty("fill").GetBoolean());
        Assert.Equal("P1", b.GetProperty("placement").GetString());
        Assert.False(string.IsNullOrWhiteSpace(b.GetProperty("title").GetString()));
        var picture = b.GetProperty("picture").GetString()!;
        Assert.StartsWith(service.Address + "/ads/pictures/", picture);
        var png = await Http.GetByteArrayAsync(picture);
        var log = new Slipstream.Engine.Logging.Log(new Slipstream.Engine.Logging.RecordingLogSink());
        // Decoding with the engine's own decoder catches a file that the service sends but the
        // game could not draw.
        Assert.NotNull(Slipstream.Engine.Rendering.Picture.Decode(png, log, picture));
    }

    /// <summary>
    /// An unknown name gets 404, and so does a missing parameter. Case counts, so ADMOB is not
    /// admob, and `../admob` must not be followed as a path.
    /// </summary>
    [Theory]
    [InlineData("network=nobody&format=interstitial")]
    [InlineData("network=admob&format=video")]
    [InlineData("network=ADMOB&format=interstitial")]
    [InlineData("network=../admob&format=interstitial")]
    [InlineData("format=interstitial")]
    [InlineData("network=admob")]
    public async Task Unknown_networks_and_formats_are_not_found(string query)
    {
        await using var service = await GameService.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await Fill(service, query)).Status);
    }

    /// <summary>
    /// Known names with no creative behind them get 200 and a reason, unlike the unknown names that
    /// get 404, so a caller can tell a lack of ads from a wrong request.
    /// </summary>
    [Theory]
    [InlineData("vungle", "rewarded", "no rewarded creative")]
    [InlineData("admob", "rewarded", "no rewarded creative")]
    public async Task A_format_a_network_has_no_creative_for_is_no_fill(string network, string format, string reason)
    {
        await using var service = await GameService.StartAsync();
        var b = (await Fill(service, $"network={network}&format={format}")).Body!.Value;
        Assert.False(b.GetProperty("fill").GetBoolean());
        Assert.Equal(reason, b.GetProperty("reason").GetString());
    }

    /// <summary>
    /// `%2F` keeps the slash inside the file name; with a plain slash the client would fold the
    /// `..` away before sending, and the service would not see it.
    /// </summary>
    [Theory]
    [InlineData("/ads/pictures/missing.png")]
    [InlineData("/ads/pictures/..%2Fads.json")]
    [InlineData("/ads/pictures/ads.json")]
    public async Task Pictures_outside_the_folder_or_missing_are_not_found(string path)
    {
        await using var service = await GameService.StartAsync();
        using var response = await Http.GetAsync(service.Address + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_network_with_fill_rate_0_never_fills()
    {
        using var content = new AdContent(n => n["orvel"]["fillRate"] = 0.0);
        await using var service = await GameService.StartAsync(contentFolder: content.Folder);
        // The draw is left to the service here, so the request is repeated: a single refusal could
        // be chance. AdMob must still fill, which shows that the zero counts for its own network
        // only.
        for (int i = 0; i < 5; i++)
            Assert.False((await Fill(service, "network=orvel&format=interstitial")).Body!.Value.GetProperty("fill").GetBoolean());
        Assert.True((await Fill(service, "network=admob&format=interstitial")).Body!.Value.GetProperty("fill").GetBoolean());
    }

    /// <summary>
    /// The draw has to be strictly below the rate: at a rate of 0.5, a draw of 0.49 fills and 0.5
    /// does not. By the same rule a rate of 0 refuses even a draw of 0.0.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.49, true)]
    [InlineData(0.5, 0.5, false)]
    [InlineData(0.25, 0.1, true)]
    [InlineData(0.25, 0.9, false)]
    public async Task A_fill_rate_between_fills_when_the_draw_falls_below_it(double rate, double draw, bool fills)
    {
        using var content = new AdContent(n => n["admob"]["fillRate"] = rate);
        var sim = new AdSimulation(new ServiceContent(content.Folder), () => draw);
        var answer = await sim.FillAsync("admob", "interstitial", "x", "http://127.0.0.1:1", CancellationToken.None);
        Assert.Equal(fills, JsonDocument.Parse(answer!).RootElement.GetProperty("fill").GetBoolean());
    }

    /// <summary>As real networks do, none fills every request: each network and format has its own rate, and interstitials a frequency cap.</summary>
    [Fact]
    public void The_shipped_settings_fill_below_100_percent_per_network_and_format_and_cap_interstitials()
    {
        var sim = new AdSimulation(new ServiceContent(Path.Combine(AppContext.BaseDirectory, "content")));
        var networks = sim.Load(out var why);
        Assert.True(networks != null, why);
        // Takes the creative's own rate and otherwise the network's, the same rule by which a
        // request is decided, so the range below is checked on the rates that really apply.
        var rates = networks!.SelectMany(n => n.Value.Creatives.Select(c => (n.Key, c.Key, Rate: c.Value.FillRate ?? n.Value.FillRate))).ToList();
        Assert.Equal(ShippedFills.Count(), rates.Count);
        Assert.All(rates, r => Assert.InRange(r.Rate, 0.3, 0.95));
        Assert.True(rates.Select(r => r.Rate).Distinct().Count() > 3, "the rates differ by network and format");
        Assert.Equal(90, sim.CapSeconds["interstitial"]);
        // A format without an entry here has no cap.
        Assert.False(sim.CapSeconds.ContainsKey("rewarded"));
    }

    [Theory]
    [InlineData(0.3, 0.5, 0.2, true)]    // the format's own rate: a draw of 0.2 fills,
    [InlineData(0.3, 0.5, 0.4, false)]   // 0.4 does not, though the network's 0.5 would
    [InlineData(0.8, 0.5, 0.6, true)]
    [InlineData(null, 0.5, 0.4, true)]   // no rate of its own: the network's
    [InlineData(null, 0.5, 0.6, false)]
    public async Task A_format_fills_at_its_own_rate_else_at_its_network_s(double? formatRate, double networkRate, double draw, bool fills)
    {
        using var content = new AdContent(n =>
        {
            n["applovin"]["fillRate"] = networkRate;
            var rewarded = AdContent.Creative("a rewarded", "applovin.png", 12);
            // For null the key is left out altogether, which is the case that falls back to the
            // network's rate.
            if (formatRate is { } r) rewarded["fillRate"] = r;
            n["applovin"]["rewarded"] = rewarded;
        });
        var sim = new AdSimulation(new ServiceContent(content.Folder), () => draw);
        var answer = await sim.FillAsync("applovin", "rewarded", "x", "http://127.0.0.1:1", CancellationToken.None);
        Assert.Equal(fills, JsonDocument.Parse(answer!).RootElement.GetProperty("fill").GetBoolean());
    }

    /// <summary>
    /// `since` is the number of seconds since the last interstitial closed, as the caller reports
    /// it. 89.9 is refused and 90 fills, so the cap itself already counts as passed. A negative or
    /// unreadable value is not an error and lifts the cap.
    /// </summary>
    [Theory]
    [InlineData("interstitial", null, true)]     // no ad closed yet
    [InlineData("interstitial", "0", false)]
    [InlineData("interstitial", "89.9", false)]
    [InlineData("interstitial", "90", true)]
    [InlineData("interstitial", "250", true)]
    [InlineData("rewarded", "5", true)]          // rewarded videos are asked for by the player: no cap
    [InlineData("interstitial", "-5", true)]     // not a time: read as none
    [InlineData("interstitial", "soon", true)]
    public async Task The_frequency_cap_refuses_interstitials_from_every_network_until_90_seconds_after_the_last_closed(string format, string? since, bool fills)
    {
        using var content = new AdContent(interstitialCap: 90);
        await using var service = await GameService.StartAsync(contentFolder: content.Folder);
        // The cap looks at the last ad closed, whichever network it came from, so the same time
        // must refuse all three. The rewarded case runs through this loop too, so a network listed
        // here needs both formats.
        foreach (var network in new[] { "chartboost", "orvel", "applovin" })
        {
            var b = (await Fill(service, $"network={network}&format={format}" + (since == null ? "" : "&sinceClosed=" + since))).Body!.Value;
            Assert.Equal(fills, b.GetProperty("fill").GetBoolean());
            if (!fills) Assert.Equal("frequency cap", b.GetProperty("reason").GetString());
        }
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON with an incomplete network entry, and a
    /// root that is not an object. The answer is still a 200 with no fill, so bad settings cost the
    /// ads without turning into a server error.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"networks\": {\"admob\": {\"fillRate\": 1}}}")]
    [InlineData("[]")]
    public async Task Broken_settings_fill_nothing_and_say_why(string adsJson)
    {
        using var content = new AdContent();
        content.Write(adsJson);
        await using var service = await GameService.StartAsync(contentFolder: content.Folder);
        var b = (await Fill(service, "network=admob&format=interstitial")).Body!.Value;
        Assert.False(b.GetProperty("fill").GetBoolean());
        Assert.Contains("ads.json is broken", b.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task A_fill_waits_the_network_delay_and_ends_when_the_caller_gives_up()
    {
        // A minute is far longer than the test takes, so the task can end only through the
        // cancellation.
        using var content = new AdContent(n => n["vungle"]["delayMs"] = 60_000);
        var sim = new AdSimulation(new ServiceContent(content.Folder));
        using var cancel = new CancellationTokenSource();
        var fill = sim.FillAsync("vungle", "interstitial", "p", "http://127.0.0.1:1", cancel.Token);
        Assert.False(fill.IsCompleted);
        cancel.Cancel();
        // ThrowsAny also accepts subclasses, which matters because a cancelled delay throws
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => fill);
    }
}
