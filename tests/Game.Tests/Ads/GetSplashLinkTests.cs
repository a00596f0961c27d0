/*
 * Checks how GetSplashLink downloads a property list through a fake transport and copies its
 * values into the preferences. Run fills the stored keys with "old", sets the static address, adds
 * the component and plays three frames; the tests then tell written keys from untouched ones by
 * that marker. The cases cover a complete list, downloads that are refused as a whole, a list with
 * a gap, and a transfer that ends late. The address is static, so the class shares a collection
 * and resets the statics before each test.
 */
using Slipstream.Engine.Net;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class GetSplashLinkTests
{
    private const string Url = "http://127.0.0.1:9/promo.plist";

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one and clears an
    /// address left by the last.
    /// </summary>
    public GetSplashLinkTests() => AdStatics.Reset();

    private static string FullList(string tag = "new")
    {
        var sb = new System.Text.StringBuilder("<plist><dict>\n<key>CanshowCustomPopup</key><string>YES</string>\n");
        // Seven slots of two keys plus the switch make 15 keys, the number the full-list test
        // counts.
        for (int n = 1; n <= 7; n++)
            sb.Append($"<key>Game{n}Url</key><string>{tag}-game{n}</string>\n<key>Image{n}Url</key><string>{tag}-image{n}</string>\n");
        return sb.Append("</dict></plist>").ToString();
    }

    /// <summary>Runs a GetSplashLink over <paramref name="web"/> with every key holding "old" first.</summary>
    private static TestEngine Run(FakeWebTransport web)
    {
        var te = new TestEngine(web: web);
        foreach (var k in GetSplashLink.StoringOrder) te.Runtime.Prefs.SetString(k, "old");
        // Must be set before the frames run, because the component reads its address from this
        // static.
        GetSplashLink.mainServerUrl = Url;
        te.Create("Links").AddComponent<GetSplashLink>();
        te.Frames(3);
        return te;
    }

    private static string[] Stored(TestEngine te) => GetSplashLink.StoringOrder.Select(k => te.Runtime.Prefs.GetString(k)).ToArray();

    [Fact]
    public void Stores_the_switch_and_every_slot_including_seven()
    {
        using var te = Run(new FakeWebTransport().Serve(Url, FullList()));
        Assert.Equal("YES", te.Runtime.Prefs.GetString("CanshowCustomPopup"));
        Assert.Equal("new-game7", te.Runtime.Prefs.GetString("Game7Url"));
        Assert.Equal("new-image7", te.Runtime.Prefs.GetString("Image7Url"));
        Assert.Equal(15, Stored(te).Count(v => v != "old"));
    }

    /// <summary>
    /// The second case leaves 15 keys against 14 values; the third names Image2Url twice. Factories
    /// give each case its own transport.
    /// </summary>
    public static TheoryData<string, Func<FakeWebTransport>> Rejected => new()
    {
        { "download error", () => new FakeWebTransport().Fail(Url, "HTTP/1.1 500 Internal Server Error") },
        { "keys outnumber values", () => new FakeWebTransport().Serve(Url, FullList().Replace("<string>new-image7</string>", "<true/>")) },
        { "a key twice", () => new FakeWebTransport().Serve(Url, FullList().Replace("Image3Url", "Image2Url")) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_failed_or_rejected_download_stores_nothing(string because, Func<FakeWebTransport> web)
    {
        using var te = Run(web());
        Assert.True(Stored(te).All(v => v == "old"), because);
        Assert.Contains(te.Recorder.Errors, l => l.StartsWith("GetSplashLink: ", StringComparison.Ordinal));
        Assert.Null(te.Runtime.FindObjectOfType<GetSplashLink>()!.parsed);
    }

    [Fact]
    public void Storing_stops_at_a_missing_key_and_keeps_the_rest_as_it_was()
    {
        // Key and value go together, leaving 14 of each, so the list still parses and the gap only
        // shows while storing.
        var list = FullList().Replace("<key>Game4Url</key><string>new-game4</string>\n", "");
        using var te = Run(new FakeWebTransport().Serve(Url, list));
        var stored = Stored(te);
        // The switch and slots 1 to 3 (7 keys) are new; from Game4Url on everything is old, Image4Url included.
        Assert.Equal(new[] { "YES", "new-game1", "new-image1", "new-game2", "new-image2", "new-game3", "new-image3" }, stored.Take(7));
        Assert.All(stored.Skip(7), v => Assert.Equal("old", v));
        Assert.Contains(te.Recorder.Errors, l => l.Contains("'Game4Url'"));
    }

    [Fact]
    public void Downloads_once_per_instance_and_waits_for_the_transfer()
    {
        // The transfer stays open through Run's three frames, so "old" must still be there until
        // Finish delivers the list.
        var web = new FakeWebTransport().Hold(Url);
        using var te = Run(web);
        Assert.Equal("old", te.Runtime.Prefs.GetString("Game1Url"));
        web.Finish(Url, WebResult.Ok(System.Text.Encoding.UTF8.GetBytes(FullList())));
        te.Frames(3);
        Assert.Equal("new-game1", te.Runtime.Prefs.GetString("Game1Url"));
        Assert.Single(web.Requested);
    }
}
