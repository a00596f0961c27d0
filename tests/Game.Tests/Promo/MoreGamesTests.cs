/*
 * Tests the icons that advertise other games, on end screens and in the menu. Entries 1 to 7 are
 * addresses and pictures in the preferences; an entry that points to this game is replaced by
 * entry 7. Which entry shows next depends on static counters shared by the icons, so
 * PromoStatics.Reset runs before every test. A fake web transport records and serves the
 * downloads, and the engine records the addresses opened by a tap.
 */
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Promo;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Promo;

/// <summary>
/// Shares its collection with the other tests that touch the static promo state, so xUnit doesn't
/// run them at the same time.
/// </summary>
[Collection(PromoStatics.Name)]
public class MoreGamesTests : IDisposable
{
    private const string ThisGame = "http://127.0.0.1:7000/store/apps/details?id=com.tarnwick.slipstream";
    private readonly FakeWebTransport _web = new();
    private readonly TestEngine _te;

    /// <summary>
    /// xUnit builds a new instance for each test, so every one starts from reset counters, its own
    /// engine and the popup switched on.
    /// </summary>
    public MoreGamesTests()
    {
        PromoStatics.Reset();
        _te = new TestEngine(web: _web);
        AdsIds.appId = ThisGame;
        Store("YES");
    }

    public void Dispose() => _te.Dispose();

    /// <summary>
    /// A null popup leaves that key as it is. Entries are numbered from 1, so the default sameEntry
    /// of 0 makes none of them point to this game.
    /// </summary>
    private void Store(string? popup, int sameEntry = 0)
    {
        if (popup != null) _te.Runtime.Prefs.SetString(PrefKeys.CanshowCustomPopup, popup);
        for (int n = 1; n <= 7; n++)
        {
            _te.Runtime.Prefs.SetString(PrefKeys.GameUrl(n), n == sameEntry ? ThisGame : $"http://127.0.0.1:7000/game{n}");
            _te.Runtime.Prefs.SetString(PrefKeys.ImageUrl(n), $"http://127.0.0.1:9/icon{n}.png");
        }
    }

    /// <summary>Icons of one end screen, created together (inactive, then shown at once as a screen is).</summary>
    private List<MoreGamesForEnd> EndScreen(params int[] entries)
    {
        var screen = _te.Create("End Screen");
        // The screen stays inactive while it is built, so each icon has its itemNumber before it
        // wakes; shown earlier, it would start with the default number.
        screen.SetActive(false);
        var icons = entries.Select(n =>
        {
            var o = _te.Create("More Games " + n, screen);
            o.AddComponent<Image>();
            var icon = o.AddComponent<MoreGamesForEnd>();
            icon.itemNumber = n;
            return icon;
        }).ToList();
        screen.SetActive(true);
        _te.Frames(1);
        return icons;
    }

    [Fact]
    public void Three_end_icons_alternate_between_their_entries_and_three_further_on()
    {
        var shown = new List<string>();
        for (int showing = 0; showing < 3; showing++)
            shown.Add(string.Join(",", EndScreen(1, 2, 3).Select(i => i.itemNumber)));
        Assert.Equal(new[] { "1,2,3", "4,5,6", "1,2,3" }, shown);
        // The static counter goes up once for each icon shown, not for each screen: three screens
        // of three icons make 9.
        Assert.Equal(9, MoreGamesForEnd.number);
    }

    /// <summary>
    /// With two icons there is no alternation: entries 2 and 3 become 5 and 6 in all three
    /// showings.
    /// </summary>
    [Fact]
    public void Two_end_icons_always_show_their_entry_plus_three()
    {
        for (int showing = 0; showing < 3; showing++)
            Assert.Equal(new[] { 5, 6 }, EndScreen(2, 3).Select(i => i.itemNumber));
    }

    [Fact]
    public void An_entry_for_this_game_shows_and_opens_entry_seven()
    {
        // Overwrites entry 2, which the constructor had stored as another game. The first showing
        // keeps the icons on 1, 2 and 3, so icons[1] is the one that meets this game.
        Store("YES", sameEntry: 2);
        var icons = EndScreen(1, 2, 3);
        _te.Frames(2);
        Assert.True(icons[1].same);
        Assert.Contains("http://127.0.0.1:9/icon7.png", _web.Requested);
        // The replacement comes before the download: the picture of entry 2 isn't even requested.
        Assert.DoesNotContain("http://127.0.0.1:9/icon2.png", _web.Requested);
        icons[1].ImageClicked();
        icons[0].ImageClicked();
        Assert.Equal(new[] { "http://127.0.0.1:7000/game7", "http://127.0.0.1:7000/game1" }, _te.Urls.Opened);
    }

    [Theory]
    [InlineData("YES", true)]
    [InlineData("yes", false)]
    [InlineData("Yes", false)]
    [InlineData(" YES", false)]
    [InlineData(null, false)]
    public void Only_an_exact_YES_shows_the_icons(string? popup, bool shown)
    {
        // Needs an engine of its own, because the constructor has already stored "YES" in the
        // other one and the null case must find no such key.
        using var te = new TestEngine(web: _web);
        if (popup != null) te.Runtime.Prefs.SetString(PrefKeys.CanshowCustomPopup, popup);
        var end = te.Create("End");
        end.AddComponent<Image>();
        end.AddComponent<MoreGamesForEnd>().itemNumber = 1;
        var menu = te.Create("Menu");
        menu.AddComponent<Image>();
        menu.AddComponent<MoreGamesForMenu>();
        te.Frames(1);
        Assert.Equal(shown, end.ActiveSelf);
        Assert.Equal(shown, menu.ActiveSelf);
    }

    private MoreGamesForMenu MenuIcon()
    {
        var o = _te.Create("More Games Menu");
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        o.AddComponent<RectTransform>().anchor = Anchor.BottomLeft;
        return o.AddComponent<MoreGamesForMenu>();
    }

    [Fact]
    public void The_menu_icon_cycles_one_to_six_and_changes_at_exactly_fifteen_seconds()
    {
        var icon = MenuIcon();
        // Creating the icon already moves the shared entry to 1, before a frame has run.
        Assert.Equal(1, MoreGamesForMenu.currentIcon);
        var seen = new List<int> { MoreGamesForMenu.currentIcon };
        for (int change = 0; change < 6; change++)
        {
            // 15.0 s exactly, in steps that add up without rounding (0.25 s each).
            for (int f = 0; f < 59; f++) _te.Runtime.RunFrames(1, 0.25);
            // After 59 steps the timer stands at 14.75 s and the entry must not have changed; the
            // 60th step makes it 15.0 s.
            Assert.Equal(seen[^1], MoreGamesForMenu.currentIcon);
            _te.Runtime.RunFrames(1, 0.25);
            seen.Add(MoreGamesForMenu.currentIcon);
        }
        // Six changes give seven values, and the last shows the wrap from 6 back to 1. Entry 7 is
        // kept out of the cycle as the replacement.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 1 }, seen);
        Assert.Equal(0f, icon.timer);
    }

    [Fact]
    public void Two_menu_icons_share_the_entry_and_a_tap_opens_the_shared_one()
    {
        var a = MenuIcon();
        var b = MenuIcon();
        // Each new menu icon moves the shared entry on by one, so the second leaves it at 2. A tap
        // on the first then opens game 2, not the entry 1 it was created with.
        Assert.Equal(2, MoreGamesForMenu.currentIcon);
        a.ImageClicked();
        Assert.Equal("http://127.0.0.1:7000/game2", _te.Urls.Opened.Single());
        Assert.Contains("Image Clicked", _te.Recorder.Infos);
    }

    [Fact]
    public void The_menu_icon_substitutes_entry_seven_and_says_so()
    {
        Store("YES", sameEntry: 1);
        var icon = MenuIcon();
        Assert.True(icon.same);
        // Filtered to these two messages, so other log lines don't matter but their order and
        // number do.
        Assert.Equal(new[] { "Caught Same", "Get Image 7" }, _te.Recorder.Infos.Where(l => l is "Caught Same" or "Get Image 7"));
        icon.ImageClicked();
        Assert.Equal("http://127.0.0.1:7000/game7", _te.Urls.Opened.Single());
    }

    [Fact]
    public void Dragging_disables_the_tap_until_the_drag_ends_and_cross_closes()
    {
        var icon = MenuIcon();
        var button = icon.GetComponent<Button>()!;
        icon.BeginDrag();
        Assert.False(button.Enabled);
        _te.Input.SetPointer(300, 200);
        _te.Frames(1);
        icon.Drag();
        // The icon goes to the pointer's screen position itself, although it is anchored to the
        // bottom left.
        Assert.Equal(new System.Numerics.Vector2(300, 200), icon.GetComponent<RectTransform>()!.ScreenPosition);
        icon.EndDrag();
        Assert.True(button.Enabled);
        Assert.Equal(new[] { "Drag Down", "Drag Up" }, _te.Recorder.Infos.Where(l => l.StartsWith("Drag", StringComparison.Ordinal)));
        icon.Cross();
        Assert.False(icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_icon_download_shows_the_placeholder_and_a_good_one_the_picture()
    {
        // Served before the screen is shown, as the icons ask for their pictures then. Entries 2
        // and 3 have nothing to serve, so their downloads fail.
        _web.Serve("http://127.0.0.1:9/icon1.png", PromoFixture.Png);
        var icons = EndScreen(1, 2, 3);
        _te.Frames(2);
        // The size tells the served one-pixel picture from others, and the names below tell it
        // from the placeholder.
        Assert.Equal((1, 1), (icons[0].render!.overrideSprite!.Width, icons[0].render!.overrideSprite!.Height));
        Assert.Equal("placeholder", icons[1].render!.overrideSprite!.Name);
        Assert.NotEqual("placeholder", icons[0].render!.overrideSprite!.Name);
    }
}
