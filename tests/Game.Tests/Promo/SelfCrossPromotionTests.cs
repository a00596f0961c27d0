/*
 * Drives the cross-promotion panel from cache to screen over a fake web, and checks the files,
 * requests, log lines and opened pages that result. A typical test seeds the cache through the
 * fixture, serves or fails addresses, creates a panel and runs frames until its routines have
 * settled. With a cache present the panel first draws from it, then checks the web once per
 * process and makes a second pass if the download is newer. That once-only flag is static, so the
 * shared state is reset before each test and the classes that touch it share one collection.
 */
using Slipstream.Engine.Net;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Promo;

namespace Slipstream.Game.Tests.Promo;

[Collection(PromoStatics.Name)]
public class SelfCrossPromotionTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the engine already exists when the
    /// statics are reset, but no panel does.
    /// </summary>
    private readonly PromoFixture _f = new();

    public SelfCrossPromotionTests() => PromoStatics.Reset();

    public void Dispose() => _f.Dispose();

    private IEnumerable<string> Errors => _f.Engine.Recorder.Errors;
    private IEnumerable<string> Infos => _f.Engine.Recorder.Infos;

    [Fact]
    public void Without_a_cache_it_downloads_accepts_any_version_and_caches_the_text_verbatim()
    {
        // Version 0 is accepted because there is no cached version to compare it with. The
        // descriptor's extra "Note" field shows that the downloaded text is stored as it came, not
        // written out again from the parsed object.
        var text = _f.Descriptor(version: 0, count: 3);
        _f.Web.Serve(PromoFixture.DescriptorUrl, text);
        var panel = _f.Panel();
        _f.Settle();

        Assert.Equal(text, File.ReadAllText(_f.Cache.DescriptorPath));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(_f.Cache.IconExists(i)));
        Assert.Equal(0, panel._currentDesc!.Version);
        Assert.True(SelfCrossPromotionHandler._updatesChecked);
        Assert.Equal(1, _f.DescriptorRequests);
        Assert.Contains("SelfCrossPromo: First time file load", Infos);
        Assert.Contains("SelfCrossPromo: data path: " + _f.Cache.DescriptorPath, Infos);
        Assert.True(panel.PromoImage!.Enabled);
        Assert.NotNull(panel.PromoImage.sprite);
        Assert.Equal(1, panel.PlayBtn!.onClick.ListenerCount);
    }

    /// <summary>Cached version, downloaded version → whether the cache is replaced.</summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(0, 0, false)]
    [InlineData(3, 2, false)]
    [InlineData(2, 3, true)]
    public void Only_a_strictly_newer_descriptor_replaces_the_cache(int cached, int downloaded, bool replaced)
    {
        var old = _f.Descriptor(cached, 4);
        _f.WriteCache(old);
        for (int i = 0; i < 4; i++) _f.Cache.WriteIcon(i, PromoFixture.Png);
        // Two apps against the four cached, so the icon at index 3 tells which list won. For
        // cached 2 and downloaded 3 it is deleted and two icons are fetched; for 2 and 2 it stays
        // and none is fetched, since all four are present.
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(downloaded, 2));
        _f.Panel();
        _f.Settle();

        Assert.Equal(replaced ? _f.Descriptor(downloaded, 2) : old, File.ReadAllText(_f.Cache.DescriptorPath));
        Assert.Equal(!replaced, _f.Cache.IconExists(3));
        Assert.Equal(replaced ? 2 : 0, _f.IconRequests);
        Assert.Equal(!replaced, Infos.Contains("SelfCrossPromo: Downloaded version is not new."));
    }

    [Fact]
    public void A_shorter_newer_list_deletes_the_icons_it_no_longer_has_and_refetches_the_rest()
    {
        _f.WriteCache(_f.Descriptor(1, 8));
        // Three bytes that differ from the served picture, so a kept icon can be told from a
        // refetched one.
        for (int i = 0; i < 8; i++) _f.Cache.WriteIcon(i, [1, 2, 3]);
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(2, 5));
        var panel = _f.Panel();
        _f.Settle(60);

        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(PromoFixture.Png, File.ReadAllBytes(_f.Cache.IconPath(i))));
        Assert.All(Enumerable.Range(5, 3), i => Assert.False(_f.Cache.IconExists(i)));
        // The first pass drew from version 1 (no icons fetched: all present), the forced pass fetched all five.
        Assert.Equal(5, _f.IconRequests);
        // Just the prefix is checked, because which of the five apps is drawn is left to chance.
        Assert.StartsWith("com.x.v2.", panel.id);
    }

    [Fact]
    public void After_a_newer_descriptor_a_button_opens_exactly_one_page_the_new_apps()
    {
        _f.WriteCache(_f.Descriptor(1, 1));
        _f.Cache.WriteIcon(0, PromoFixture.Png);
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(2, 1));
        var panel = _f.Panel();
        _f.Settle();

        // The panel wires its buttons twice here, for version 1 and again for version 2. A
        // listener left over from the first pass would make the count 2, and one click would open
        // both apps' pages.
        Assert.Equal(1, panel.PlayBtn!.onClick.ListenerCount);
        Assert.Equal(1, panel.OkBtn!.onClick.ListenerCount);
        panel.PlayBtn.Click();
        Assert.Equal(new[] { "http://127.0.0.1:7000/store/apps/details?id=com.x.v2.0" }, _f.Engine.Urls.Opened);
    }

    [Fact]
    public void Each_panel_shows_the_icon_of_the_app_it_drew()
    {
        // Every icon has its own width, so the picture shown tells which app's icon it is.
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(1, 5, icon: PromoFixture.IconOfWidth));
        var drawn = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            var panel = _f.Panel();
            _f.Settle();
            Assert.Equal($"com.x.v1.{panel.randomNumberofApps}", panel.id);
            // The width is the index plus one: app 3 has an icon 4 pixels wide. A picture taken
            // from another index would not match.
            Assert.Equal(panel.randomNumberofApps + 1, panel.PromoImage!.sprite!.Width);
            drawn.Add(panel.randomNumberofApps);
        }
        // The draw is random, so twelve panels are asked for at least three different apps out of
        // five, not for all of them.
        Assert.True(drawn.Count >= 3, $"drawn: {string.Join(",", drawn)}");
    }

    [Fact]
    public void A_later_panel_of_the_process_requests_no_descriptor_and_only_missing_icons()
    {
        _f.WriteCache(_f.Descriptor(1, 3));
        _f.Cache.WriteIcon(0, PromoFixture.Png);
        _f.Cache.WriteIcon(2, PromoFixture.Png);
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(1, 3));
        _f.Panel();
        _f.Settle();
        // Icon 1 is the only one missing from the cache, hence a single icon request. The
        // downloaded version equals the cached one, so no forced pass follows.
        Assert.Equal((1, 1), (_f.DescriptorRequests, _f.IconRequests));

        _f.Cache.DeleteIcon(2);
        _f.Panel();
        _f.Settle();
        // The descriptor count stays at 1 because the check was already made in this process; the
        // icon count rises to 2 for the deleted icon 2.
        Assert.Equal((1, 2), (_f.DescriptorRequests, _f.IconRequests));
    }

    [Fact]
    public void The_running_app_drawn_hides_the_image_and_the_buttons_open_its_own_page()
    {
        // The same id as the package identifier in the fixture's settings, which is how the panel
        // recognises the running app.
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(1, 1, id: _ => "com.tarnwick.slipstream"));
        var panel = _f.Panel();
        _f.Settle();
        Assert.False(panel.PromoImage!.Enabled);
        panel.OkBtn!.Click();
        Assert.Equal(new[] { "http://127.0.0.1:7000/store/apps/details?id=com.tarnwick.slipstream" }, _f.Engine.Urls.Opened);
    }

    [Fact]
    public void An_id_is_appended_to_the_store_address_unchanged()
    {
        // Characters that URL encoding would change, so any escaping of the id would show in the
        // opened address.
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(1, 1, id: _ => "com.x.a&b=c"));
        var panel = _f.Panel();
        _f.Settle();
        panel.PlayBtn!.Click();
        Assert.Equal("http://127.0.0.1:7000/store/apps/details?id=com.x.a&b=c", _f.Engine.Urls.Opened.Single());
    }

    [Fact]
    public void A_failed_icon_logs_both_lines_keeps_the_old_file_and_the_loop_goes_on()
    {
        _f.WriteCache(_f.Descriptor(1, 3));
        // With icon 1 already cached, the pass over version 1 does not fetch it. Its one request
        // goes to the version 2 address, which fails, so the two bytes must survive.
        _f.Cache.WriteIcon(1, [9, 9]);
        // Built before the fault is set, because building a descriptor also serves all its icons;
        // the failure of icon 1 is then laid over that.
        var newer = _f.Descriptor(2, 3);
        _f.Web.Fail(PromoFixture.IconUrl(2, 1), "HTTP/1.1 503 Service Unavailable");
        _f.Web.Serve(PromoFixture.DescriptorUrl, newer);
        _f.Panel();
        _f.Settle(60);

        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(_f.Cache.IconPath(1)));
        Assert.True(_f.Cache.IconExists(2));
        Assert.Contains("SelfCrossPromo: WWW error: HTTP/1.1 503 Service Unavailable", Errors);
        Assert.Contains("SelfCrossPromo: Failded to load image", Errors);
    }

    [Fact]
    public void A_cache_that_does_not_parse_stops_the_pass_and_starts_no_download()
    {
        _f.WriteCache("{broken");
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(5, 2));
        var panel = _f.Panel();
        _f.Settle();
        Assert.Null(panel._currentDesc);
        // Compares the whole error list, so the order counts and a further error would fail the
        // test.
        Assert.Equal(new[] { "SelfCrossPromo: Json parse error", "SelfCrossPromo: desciptor is NULL" }, Errors);
        // A broken cache ends the pass before the update check, so even a served version 5 is not
        // asked for.
        Assert.Equal(0, _f.DescriptorRequests);
        Assert.Equal("{broken", File.ReadAllText(_f.Cache.DescriptorPath));
    }

    /// <summary>
    /// Case name, the fault to set on the web, and the exact error lines in order. The delegates
    /// return the transport because Fail and Serve do.
    /// </summary>
    public static TheoryData<string, Func<FakeWebTransport, FakeWebTransport>, string[]> DownloadFailures => new()
    {
        { "request fails", w => w.Fail(PromoFixture.DescriptorUrl, "timed out after 10 s"), new[] { "SelfCrossPromo: WWW error: timed out after 10 s" } },
        { "text does not parse", w => w.Serve(PromoFixture.DescriptorUrl, "<html>"),
            new[] { "SelfCrossPromo: Json parse error", "SelfCrossPromo: Error parsing downloaded descriptor file" } },
    };

    [Theory]
    [MemberData(nameof(DownloadFailures))]
    public void A_failed_download_keeps_everything_and_without_a_cache_the_next_panel_tries_again(string because, Func<FakeWebTransport, FakeWebTransport> fault, string[] errors)
    {
        fault(_f.Web);
        var panel = _f.Panel();
        _f.Settle();
        Assert.True(errors.SequenceEqual(Errors), because);
        Assert.False(_f.Cache.Exists);
        Assert.Null(panel._currentDesc);
        _f.Panel();
        _f.Settle();
        // One request per panel: a failed first check does not stop the second panel from asking.
        Assert.Equal(2, _f.DescriptorRequests);
    }

    [Fact]
    public void A_list_with_no_app_changes_nothing_and_starts_no_check()
    {
        // With nothing to draw, the pass ends before it wires the buttons, touches the image or
        // marks the update check as done.
        _f.WriteCache(_f.Descriptor(1, 0));
        var panel = _f.Panel();
        _f.Settle();
        Assert.Equal(0, panel.PlayBtn!.onClick.ListenerCount);
        Assert.True(panel.PromoImage!.Enabled);
        Assert.Null(panel.PromoImage.sprite);
        Assert.False(SelfCrossPromotionHandler._updatesChecked);
        Assert.Equal(0, _f.DescriptorRequests);
    }

    [Fact]
    public void Info_lines_only_with_logOn_and_errors_always()
    {
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(1, 2));
        _f.Web.Fail(PromoFixture.IconUrl(1, 0), "refused");
        _f.Panel(logOn: false);
        _f.Settle();
        // Filtered by prefix, since other parts of the engine may log information lines of their
        // own.
        Assert.DoesNotContain(Infos, l => l.StartsWith("SelfCrossPromo:", StringComparison.Ordinal));
        Assert.Contains("SelfCrossPromo: Failded to load image", Errors);
    }

    [Fact]
    public void A_single_app_is_always_drawn_and_a_wrapper_keeps_the_last_yielded_value()
    {
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(1, 1));
        var panel = _f.Panel();
        _f.Settle();
        Assert.Equal((0, "com.x.v1.0"), (panel.randomNumberofApps, panel.id));

        var wrapper = new SelfCrossPromotionHandler.RoutineWithData(panel, Steps());
        // The result is there straight after construction: the routine has already run to its
        // first yield, without waiting for a frame.
        Assert.Equal(1, wrapper.result);
        _f.Engine.Frames(3);
        Assert.True(wrapper.coroutine.IsFinished);
        // Finishing does not clear the result; the last yielded value stays readable.
        Assert.Equal("two", wrapper.result);

        static System.Collections.IEnumerator Steps() { yield return 1; yield return "two"; }
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that change the same
/// static state from disturbing each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PromoStatics
{
    public const string Name = "Promotion statics";

    /// <summary>
    /// Called from the test classes' constructors. xUnit builds a new instance for each test case,
    /// so every case starts from isolated state.
    /// </summary>
    public static void Reset()
    {
        PromoProcessState.Isolate();
        AdProcessState.Isolate();
    }
}
