/*
 * Drives the promotion panel through real HTTP downloads on loopback, once against the game's own
 * service and twice against a server told to misbehave. Each test builds an engine and a panel,
 * then runs frames until a visible sign of completion: a listener on the play button, or a logged
 * error. Only then does it check the panel, the log and the files on disk. xUnit runs the classes
 * of one collection one after another, so tests sharing this collection name don't overlap.
 */
using System.Text;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Promo;

namespace Slipstream.Services.Tests;

/// <summary>The promotion panel over real loopback HTTP: the game's own service, and a server that fails, stalls, truncates and sends hostile data.</summary>
[Collection("Ad statics over loopback")]
public class PromoIntegrationTests : IDisposable
{
    /// <summary>
    /// The engine's data folder is a child of this one, so a file name that climbs out with "../"
    /// would show up here as a sibling of "data".
    /// </summary>
    private readonly string _parent = Path.Combine(Path.GetTempPath(), "slipstream-promo-" + Guid.NewGuid().ToString("N"));

    public PromoIntegrationTests()
    {
        PromoProcessState.Isolate();
        AdProcessState.Isolate();
        Directory.CreateDirectory(_parent);
    }

    public void Dispose()
    {
        // The engine deletes only a folder it chose itself, and here it is given one, so the
        // clean-up falls to the test class. An IOException is ignored, so a file still in use
        // doesn't fail the test.
        try { Directory.Delete(_parent, recursive: true); } catch (IOException) { }
    }

    private const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Both network parts must be passed in, because TestEngine otherwise falls back to an offline
    /// transport and offline reachability and nothing would be fetched.
    /// </summary>
    private TestEngine Engine(Slipstream.Engine.Net.IWebTransport? web = null) =>
        new(web: web ?? new Slipstream.Engine.Net.HttpWebTransport(Patience.AnswerSeconds, MaxBytes),
            reachability: new Slipstream.Engine.Net.FixedReachability(Slipstream.Engine.Net.NetworkReachability.ReachableViaLocalAreaNetwork),
            dataFolder: Path.Combine(_parent, "data"));

    /// <summary>
    /// Runs no frame, so the address and widgets are all in place before the caller starts the
    /// first one.
    /// </summary>
    private static SelfCrossPromotionHandler Panel(TestEngine te, string url)
    {
        var obj = te.Create("Promo");
        var h = obj.AddComponent<SelfCrossPromotionHandler>();
        h.configFileUrl = url;
        h.PromoImage = te.Create("Image", obj).AddComponent<Image>();
        h.PlayBtn = te.Create("Play", obj).AddComponent<Button>();
        h.OkBtn = te.Create("Ok", obj).AddComponent<Button>();
        return h;
    }

    /// <summary>The shipped descriptor lists the maker's other games only, so the window always has an icon to show.</summary>
    [Fact]
    public async Task The_games_service_delivers_a_descriptor_and_six_icons_none_of_them_this_game()
    {
        await using var service = await GameService.StartAsync();
        using var te = Engine();
        var panel = Panel(te, service.Address + "/promo.json");
        await Loopback.FramesUntil(te, () => panel.PlayBtn!.onClick.ListenerCount == 1, maxFrames: 400);
        var cache = new PromoCache(te.Files, te.Log);
        Assert.Equal(6, panel._currentDesc!.AppsCount);
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(cache.IconExists(i)));
        Assert.DoesNotContain(panel._currentDesc.Items, a => a.Id == te.Runtime.App.PackageIdentifier);
        Assert.True(panel.PromoImage!.Enabled);
        Assert.NotNull(panel.PromoImage.sprite);
    }

    [Fact]
    public async Task Hostile_and_broken_answers_are_logged_and_write_nothing_outside_the_cache()
    {
        using var server = new FaultyHttpServer();
        var garbage = Encoding.ASCII.GetBytes("GIF89a not really a picture");
        server.Body("/garbage.png", garbage).Truncated("/cut.png", 4000).Silent("/stall.png").Status("/gone.png", 404);
        string[] icons = { "../x", "/etc/passwd", server.Base + "/garbage.png", server.Base + "/cut.png", server.Base + "/stall.png", server.Base + "/gone.png", "file:///etc/hostname" };
        string[] ids = { "../x", "/abs/olute", "C:\\win", "..\\..\\y", "a/../../b", "\u0000", "com.ok" };
        // Backslashes are doubled before the NUL becomes its JSON escape; the other way round, the
        // escape's own backslash would be doubled too. Entry 2, for example, pairs /garbage.png
        // with the id C:\win, written as C:\\win.
        var apps = string.Join(",", icons.Select((u, i) => $"{{\"AppTitle\":\"../../t{i}\",\"IconUrl\":\"{u.Replace("\\", "\\\\")}\",\"Id\":\"{ids[i].Replace("\\", "\\\\").Replace("\u0000", "\\u0000")}\"}}"));
        var descriptor = $"{{\"Version\":9,\"AppsList-Android\":[{apps}]}}";
        server.Body("/promo.json", Encoding.UTF8.GetBytes(descriptor), "application/json");

        // Only the stalled icon meets a short time-out; the descriptor and the other answers have all the time they need.
        using var te = Engine(new StallAwareTransport(MaxBytes, stallSeconds: 0.5, "/stall.png"));
        var panel = Panel(te, server.Base + "/promo.json");
        // The play button still gets its one listener although six of the seven icons fail.
        await Loopback.FramesUntil(te, () => panel.PlayBtn!.onClick.ListenerCount == 1, maxFrames: 400);

        // Nothing beside the data folder, and in it only the cache's own names.
        Assert.Equal(new[] { "data" }, Directory.GetFileSystemEntries(_parent).Select(Path.GetFileName));
        var names = Directory.GetFileSystemEntries(Path.Combine(_parent, "data")).Select(Path.GetFileName).Order().ToArray();
        // Assert.All also passes on an empty list, so the two file reads below are what prove that
        // something was written.
        Assert.All(names, n => Assert.Matches("^(Tarnwick_SelfCrossPromo\\.json|SelfCrossPromo_[0-6]\\.png)$", n!));
        Assert.Equal(descriptor, File.ReadAllText(Path.Combine(_parent, "data", PromoCache.DescriptorFileName)));
        // Only the garbage picture arrived whole; every other icon failed and was logged.
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(_parent, "data", "SelfCrossPromo_2.png")));
        // The text must match the log letter for letter, spelling included. Seven icons less the
        // one that arrived gives six.
        Assert.Equal(6, te.Recorder.Errors.Count(l => l == "SelfCrossPromo: Failded to load image"));
        Assert.Equal(6, te.Recorder.Errors.Count(l => l.StartsWith("SelfCrossPromo: WWW error: ", StringComparison.Ordinal)));
        // One of them, the stalled icon's, ran out of time: nothing that answered was cut off by the clock.
        Assert.Single(te.Recorder.Errors, l => l.Contains("timed out", StringComparison.Ordinal));
        Assert.Contains("SelfCrossPromo: WWW error: timed out after 0.5 s", te.Recorder.Errors);
    }

    [Fact]
    public async Task A_stalled_descriptor_times_out_and_leaves_no_cache()
    {
        using var server = new FaultyHttpServer();
        server.Silent("/promo.json");
        using var te = Engine(new StallAwareTransport(MaxBytes, stallSeconds: 0.3, "/promo.json"));
        var panel = Panel(te, server.Base + "/promo.json");
        await Loopback.FramesUntil(te, () => te.Recorder.Errors.Any());
        // Single also fails on a second error, so the time-out must be the only thing logged.
        Assert.StartsWith("SelfCrossPromo: WWW error: timed out", te.Recorder.Errors.Single());
        Assert.False(new PromoCache(te.Files, te.Log).Exists);
        Assert.Null(panel._currentDesc);
    }
}
