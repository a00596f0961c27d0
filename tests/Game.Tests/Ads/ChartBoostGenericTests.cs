/*
 * Checks which ad ChartBoostGeneric requests for each screen by reading the ordered calls the
 * doubled networks record. A test marks networks as ready, makes the component on an inactive
 * object through Driver, and activates that object to trigger the show. Static flags on
 * ChartBoostGeneric carry over from one activation to the next, so the order of activations within
 * a test matters. Clearing N.Calls between steps separates one activation's calls from those
 * before it.
 */
using Slipstream.Engine.Core;
using static Slipstream.Game.Ads.ChartBoostGeneric;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class ChartBoostGenericTests : IDisposable
{
    private readonly AdRig _rig = new();
    private RecordingAdNetworks N => _rig.Networks;

    /// <summary>
    /// The rig is built by its field initialiser before this body runs, so its set-up cannot
    /// overwrite the placement. The name must match the one Ready marks as available.
    /// </summary>
    public ChartBoostGenericTests() => AdsIds.VunglePlacement = "vp";

    public void Dispose() => _rig.Dispose();

    /// <summary>A driver for the screen, made on a hidden object (it caches then); enabling it shows the screen.</summary>
    private ChartBoostGeneric Driver(CallType type)
    {
        var obj = _rig.Te.Create("Screen " + type);
        obj.SetActive(false);
        var d = obj.AddComponent<ChartBoostGeneric>();
        d.CallTypeName = type;
        return d;
    }

    [Fact]
    public void At_creation_it_caches_the_four_locations_in_order_unless_cached()
    {
        // One location is cached beforehand, so only the other three may be requested. The Pause
        // screen suits this because its own order requests no Chartboost caching that would blur
        // the list.
        N.ChartboostCached.Add(AdsCaller.Static);
        var obj = _rig.Te.Create("Screen");
        obj.SetActive(false);
        obj.AddComponent<ChartBoostGeneric>().CallTypeName = CallType.Pause;
        obj.SetActive(true);
        Assert.Equal(["Chartboost.Cache(MainMenuEnd)", "Chartboost.Cache(MainMenuStart)", "Chartboost.Cache(GameLoopEnd)"],
            N.CallsOf("Chartboost.Cache"));
    }

    /// <summary>Screen, ready networks → the calls after creation's caching (shows, caches, preloads), in order.</summary>
    public static TheoryData<CallType, string, string> Orders => new()
    {
        { CallType.Selection, "Static", "Chartboost.Show(Static)" },
        { CallType.Selection, "AdMob,AppLovin", "Chartboost.Cache(Static);AdMob.Show" },
        { CallType.Selection, "AppLovin", "Chartboost.Cache(Static);AppLovin.Show" },
        { CallType.Selection, "Orvel", "Chartboost.Cache(Static);AppLovin.Preload;Orvel.Show()" },
        { CallType.Selection, "Vungle", "Chartboost.Cache(Static);AppLovin.Preload;Vungle.Play(vp)" },
        { CallType.Selection, "", "Chartboost.Cache(Static);AppLovin.Preload" },
        { CallType.Pause, "Static,GameLoopEnd,AppLovin,AdMob", "AppLovin.Show" },
        { CallType.Pause, "AdMob", "AppLovin.Preload;AdMob.Show" },
        { CallType.Pause, "Orvel,Vungle", "AppLovin.Preload;Orvel.Show()" },
        { CallType.GameEnd, "GameLoopEnd,AdMob", "Chartboost.Show(GameLoopEnd)" },
    };

    /// <summary>
    /// The orders differ by screen: with AdMob and AppLovin both ready, Selection shows AdMob,
    /// while Pause shows AppLovin and passes over cached Chartboost ads. An AppLovin ad that is
    /// reached but not ready is preloaded before the next network is tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_screen_shows_the_first_ready_ad_in_its_order(CallType type, string ready, string calls)
    {
        ChartBoostGeneric.firstTimeOnMainMenu = false;
        Ready(ready);
        var d = Driver(type);
        d.SceneObject.SetActive(true);
        // The predicate counts down as it runs, so ToList evaluates the query just once. The
        // prefix test comes first to keep other calls out of the count.
        var after = N.Calls.SkipWhile(c => c.StartsWith("Chartboost.Cache", StringComparison.Ordinal) && CreationCache(c)).ToList();
        Assert.Equal(calls, string.Join(";", after));
    }

    // The creation step caches the locations not ready; the screen's own calls follow.
    private int _creationCaches = -1;
    private bool CreationCache(string call)
    {
        // The count is fixed at the first call. With nothing cached, four requests are dropped and
        // a fifth, the screen's own, is kept; with Static cached, three are dropped. Each theory
        // row gets a new instance, so the field starts at -1 again.
        if (_creationCaches < 0) _creationCaches = 4 - ChartBoostGeneric.Locations.Count(N.ChartboostCached.Contains);
        return _creationCaches-- > 0;
    }

    /// <summary>
    /// An empty list leaves every network unready. A name that is not a network is taken as a
    /// Chartboost location.
    /// </summary>
    private void Ready(string ready)
    {
        foreach (var r in ready.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (r)
            {
                case "AdMob": N.AdMobLoaded = true; break;
                case "AppLovin": N.AppLovinPreloaded = true; break;
                case "Orvel": N.OrvelReady = true; break;
                case "Vungle": N.VungleAvailable.Add("vp"); break;
                default: N.ChartboostCached.Add(r); break;
            }
        }
    }

    [Fact]
    public void Three_game_ends_with_nothing_cached_at_Chartboost_alternate_AppLovin_first_and_AdMob_first()
    {
        // Both networks stay ready throughout, so only the alternation decides which one shows.
        N.AdMobLoaded = true;
        N.AppLovinPreloaded = true;
        var d = Driver(CallType.GameEnd);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            N.Calls.Clear();
            d.SceneObject.SetActive(true);
            // After caching "GameLoopEnd" (and, the first time, the creation's caching) comes the show.
            Assert.Equal("Chartboost.Cache(GameLoopEnd)", N.Calls[^2]);
            shown.Add(N.Calls[^1]);
            d.SceneObject.SetActive(false);
        }
        Assert.Equal(["AppLovin.Show", "AdMob.Show", "AppLovin.Show"], shown);
        Assert.False(ChartBoostGeneric.firstEnd);
    }

    [Fact]
    public void The_first_main_menu_enable_waits_the_delay_then_runs_the_delayed_order_without_AdMob()
    {
        N.AdMobLoaded = true;
        N.VungleAvailable.Add("vp");
        var d = Driver(CallType.MainMenu);
        d.SceneObject.SetActive(true);
        // Drops the calls made on activation, so the empty list below proves that the wait itself
        // makes none.
        N.Calls.Clear();
        _rig.Te.Seconds(2.9);
        Assert.Empty(N.Calls);
        // 2.9 s and then 3.1 s in total bracket a delay of about three seconds.
        _rig.Te.Seconds(0.2);
        // AdMob is loaded yet not called, which shows that the delayed order leaves it out.
        Assert.Equal(["Chartboost.Cache(MainMenuStart)", "AppLovin.Preload", "Vungle.Play(vp)"], N.Calls);
        Assert.Equal(0f, _rig.Runtime.Audio.MasterVolume);
        Assert.False(ChartBoostGeneric.firstTimeOnMainMenu);
    }

    [Fact]
    public void Later_main_menu_enables_show_MainMenuEnd_or_fall_through_to_the_pause_order()
    {
        var d = Driver(CallType.MainMenu);
        d.SceneObject.SetActive(true); // the first one: delayed
        // Hiding the screen before the delay ends still uses up the first time, so the next
        // activation acts at once.
        d.SceneObject.SetActive(false);
        N.Calls.Clear();
        N.AdMobLoaded = true;
        d.SceneObject.SetActive(true);
        Assert.Equal(["Chartboost.Cache(MainMenuEnd)", "AppLovin.Preload", "AdMob.Show"], N.Calls);
        d.SceneObject.SetActive(false);
        N.Calls.Clear();
        // With this location cached, the show is the only call: nothing is cached or preloaded.
        N.ChartboostCached.Add(AdsCaller.MainMenuEnd);
        d.SceneObject.SetActive(true);
        Assert.Equal(["Chartboost.Show(MainMenuEnd)"], N.Calls);
    }

    [Fact]
    public void It_ignores_the_Chartboost_switch()
    {
        AdsIds.CB_Promotion = false;
        N.ChartboostCached.Add(AdsCaller.Static);
        // Contains is used because the caching done at creation is in the list too.
        Driver(CallType.Selection).SceneObject.SetActive(true);
        Assert.Contains("Chartboost.Show(Static)", N.Calls);
    }

    [Fact]
    public void A_network_error_is_logged_and_nothing_escapes()
    {
        ChartBoostGeneric.firstTimeOnMainMenu = false;
        var d = Driver(CallType.Pause);
        // Set after the driver is made, so the failure strikes during activation. An exception
        // that escaped would fail the test at the next line.
        N.Throws = new InvalidOperationException("sdk gone");
        d.SceneObject.SetActive(true);
        Assert.Contains(_rig.Te.Recorder.Errors, l => l.Contains("sdk gone", StringComparison.Ordinal));
    }
}
