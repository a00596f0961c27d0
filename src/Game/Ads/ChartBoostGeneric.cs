using Slipstream.Engine.Core;
using Slipstream.Game.Ads.Networks;

namespace Slipstream.Game.Ads;

/// <summary>
/// A per-screen interstitial driver with a fixed network order for each screen. It keeps the four
/// Chartboost locations cached and, each time its object is enabled, shows the first ad that is
/// ready. The first main-menu enable of the process waits <see cref="delay"/> seconds first; game ends
/// alternate between AppLovin first and AdMob first.
/// </summary>
public sealed class ChartBoostGeneric : Component
{
    public enum CallType { MainMenu = 0, Selection = 1, Pause = 2, GameEnd = 3 }

    public static readonly IReadOnlyList<string> Locations =
        [AdsCaller.MainMenuEnd, AdsCaller.MainMenuStart, AdsCaller.Static, AdsCaller.GameLoopEnd];

    public CallType CallTypeName;
    /// <summary>Seconds before the first main-menu interstitial after launch.</summary>
    public float delay = 3.0f;

    /// <summary>The first main-menu enable of the process has not happened yet.</summary>
    public static bool firstTimeOnMainMenu { get => AdProcessState.Current.firstTimeOnMainMenu; set => AdProcessState.Current.firstTimeOnMainMenu = value; }
    /// <summary>The next game end tries AppLovin before AdMob.</summary>
    public static bool firstEnd { get => AdProcessState.Current.firstEnd; set => AdProcessState.Current.firstEnd = value; }

    private AdNetworkSet Networks => AdNetworkSet.Of(Runtime);

    protected override void Awake()
    {
        var cb = Networks.Chartboost;
        foreach (var location in Locations)
            if (!cb.HasInterstitial(location)) cb.CacheInterstitial(location);
    }

    protected override void OnEnable()
    {
        try { ShowForScreen(); }
        catch (Exception e) { Log.Error($"ChartBoostGeneric: {CallTypeName} failed: {e.Message}"); }
    }

    private void ShowForScreen()
    {
        var n = Networks;
        switch (CallTypeName)
        {
            case CallType.MainMenu:
                if (firstTimeOnMainMenu)
                {
                    firstTimeOnMainMenu = false;
                    Invoke(nameof(MainMenuDelay), delay);
                    return;
                }
                if (ChartboostShown(AdsCaller.MainMenuEnd)) return;
                PauseOrder();
                return;
            case CallType.Selection:
                if (ChartboostShown(AdsCaller.Static)) return;
                if (AdMobShown() || AppLovinShown()) return;
                CommonTail();
                return;
            case CallType.Pause:
                PauseOrder();
                return;
            case CallType.GameEnd:
                if (ChartboostShown(AdsCaller.GameLoopEnd)) return;
                if (firstEnd)
                {
                    firstEnd = false;
                    if (AppLovinShown() || AdMobShown()) return;
                }
                else
                {
                    firstEnd = true;
                    if (AdMobShown() || AppLovinShown()) return;
                }
                CommonTail();
                return;
        }
    }

    /// <summary>The delayed first main-menu interstitial: Chartboost "MainMenuStart", then AppLovin, then the common tail.</summary>
    public void MainMenuDelay()
    {
        try
        {
            if (ChartboostShown(AdsCaller.MainMenuStart)) return;
            if (AppLovinShown()) return;
            CommonTail();
        }
        catch (Exception e) { Log.Error($"ChartBoostGeneric: {nameof(MainMenuDelay)} failed: {e.Message}"); }
    }

    private void PauseOrder()
    {
        if (AppLovinShown() || AdMobShown()) return;
        CommonTail();
    }

    /// <summary>Shows the location when cached; otherwise asks Chartboost to cache it.</summary>
    private bool ChartboostShown(string location)
    {
        var cb = Networks.Chartboost;
        if (cb.HasInterstitial(location)) { cb.ShowInterstitial(location); return true; }
        cb.CacheInterstitial(location);
        return false;
    }

    private bool AdMobShown()
    {
        var admob = Networks.AdMob;
        if (!admob.IsInterstitialLoaded()) return false;
        admob.ShowInterstitial();
        return true;
    }

    /// <summary>Shows the preloaded AppLovin interstitial; with none, asks AppLovin to preload one.</summary>
    private bool AppLovinShown()
    {
        var lovin = Networks.AppLovin;
        if (lovin.HasPreloadedInterstitial()) { lovin.ShowInterstitial(); return true; }
        lovin.PreloadInterstitial();
        return false;
    }

    /// <summary>Orvel Ads when ready; else Vungle, muting the game until the Vungle wrapper sets the volume back.</summary>
    private void CommonTail()
    {
        var n = Networks;
        if (n.OrvelAds.IsReady()) { n.OrvelAds.Show(); return; }
        var placement = AdsIds.VunglePlacement;
        if (!n.Vungle.IsAdAvailable(placement)) return;
        n.Vungle.PlayAd(placement);
        Runtime.Audio.MasterVolume = 0f;
    }
}
