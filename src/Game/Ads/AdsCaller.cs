using Slipstream.Engine.Core;
using Slipstream.Engine.Net;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Ads;

/// <summary>
/// Decides, each time its screen comes up, whether and from which network an interstitial shows:
/// after the connectivity probe it applies the screen's fixed order, or walks the remotely set
/// priority slots until a network shows an ad, then removes the ad-loading overlay. Every network
/// error is caught, logged, and followed by removing the overlay.
/// </summary>
public sealed class AdsCaller : Component
{
    public enum AdLocation { MainMenu = 0, Selection = 1, Pause = 2, GameEnd = 3 }

    public const string MainMenuEnd = "MainMenuEnd", MainMenuStart = "MainMenuStart", GameLoopEnd = "GameLoopEnd", Static = "Static";

    public AdLocation adLocation;
    /// <summary>Index of the next priority slot to try; back to 0 whenever a driver shows an ad.</summary>
    public int count;
    public bool isMainMenuEnd;
    public bool isMainMenuStart;
    public bool isGameLoopEnd;
    public bool isStatic;
    /// <summary>The ad-loading overlay, destroyed when the placement is done; may be empty.</summary>
    public SceneObject? AdloadP;
    /// <summary>
    /// Set once this enable's placement has been decided (the probe answered and the screen's rule
    /// ran), whether or not an ad showed; the screen's overlay uses it where the rule leaves the overlay up.
    /// </summary>
    public bool placementDecided;

    private AdNetworkSet Networks => AdNetworkSet.Of(Runtime);

    // A replay shows no ads: its recorded covers stand in for them.
    protected override void OnEnable()
    {
        placementDecided = false;
        if (!Runtime.IsPlayingBack) WaitToAdLoad();
    }

    public void WaitToAdLoad()
    {
        if (Runtime.Network.InternetReachability == NetworkReachability.NotReachable) return;
        var probe = CheckInternetConnectivity_Quillmoor._instance;
        if (probe == null || probe.IsDestroyed || probe.SceneObject.IsDestroyed || probe.Runtime != Runtime)
        {
            Log.Error("AdsCaller: no connectivity probe in the loaded scenes; no ad for this screen.");
            return;
        }
        probe.CheckInternetConnection(InternetResponce);
    }

    public void InternetResponce(bool resp, PingRequest ping)
    {
        try
        {
            if (resp) AdsCall();
            else AdmobInterstitail();
        }
        finally { placementDecided = true; }
    }

    public void AdsCall()
    {
        switch (adLocation)
        {
            case AdLocation.MainMenu:
                SetFlags(mainMenuEnd: true);
                if (AdsIds.adsCount >= 1) ShowMainMenuAd();
                else AdsIds.adsCount = 1;
                break;
            case AdLocation.Selection:
                AdsIds.adsCount++;
                ShowSelectionAd();
                DestroyOverlay();
                break;
            case AdLocation.Pause:
                SetFlags(isStaticFlag: true);
                ShowPauseAd();
                DestroyOverlay();
                break;
            case AdLocation.GameEnd:
                Prefs.SetInt(PrefKeys.AdsShow, 1);
                SetFlags(gameLoopEnd: true);
                AdSequence();
                AdsIds.adsCount++;
                DestroyOverlay();
                break;
        }
    }

    public void AdSequence()
    {
        try
        {
            switch (count)
            {
                case 0: AdCallMnager(AdsIds.AdPriority0); break;
                case 1: AdCallMnager(AdsIds.AdPriority1); break;
                case 2: AdCallMnager(AdsIds.AdPriority2); break;
                case 3: AdCallMnager(AdsIds.AdPriority3); break;
            }
        }
        catch (Exception e) { Fail(e); }
    }

    public void AdCallMnager(int adnum)
    {
        try
        {
            switch (adnum)
            {
                case 1: AdmobInterstitail(); break;
                case 2: OrvelInterstitail(); break;
                case 3: ApplovinInterstial(); break;
                case 0:
                    if (isMainMenuStart) ChartBoostInterstitalMainMenuEnd();
                    else if (isGameLoopEnd) ChartBoostInterstitalGameLoopEnd();
                    else if (isStatic) ChartBoostInterstitalStatic();
                    break;
            }
        }
        catch (Exception e) { Fail(e); }
    }

    public void ChartBoostInterstitalMainMenuEnd() => ChartboostDriver(MainMenuEnd);
    public void ChartBoostInterstitalMainMenuStart() => ChartboostDriver(MainMenuStart);
    public void ChartBoostInterstitalGameLoopEnd() => ChartboostDriver(GameLoopEnd);
    public void ChartBoostInterstitalStatic() => ChartboostDriver(Static);

    public void AdmobInterstitail()
    {
        try
        {
            var admob = Networks.AdMob;
            if (admob.IsInterstitialLoaded()) { admob.ShowInterstitial(); count = 0; }
            else Next();
        }
        catch (Exception e) { Fail(e); }
    }

    public void OrvelInterstitail()
    {
        try
        {
            var orvel = Networks.OrvelAds;
            if (orvel.IsReady()) { orvel.Show(); count = 0; }
            else Next();
        }
        catch (Exception e) { Fail(e); }
    }

    public void ApplovinInterstial()
    {
        try
        {
            var lovin = Networks.AppLovin;
            if (lovin.HasPreloadedInterstitial()) { lovin.ShowInterstitial(); count = 0; }
            else
            {
                lovin.PreloadInterstitial();
                Next();
            }
        }
        catch (Exception e) { Fail(e); }
    }

    private void ChartboostDriver(string location)
    {
        var cb = Networks.Chartboost;
        if (AdsIds.CB_Promotion && cb.HasInterstitial(location)) { cb.ShowInterstitial(location); count = 0; }
        else Next();
    }

    /// <summary>The common rule after a network that was not ready: the next slot, while slots are left.</summary>
    private void Next()
    {
        if (count > 3) return;
        count++;
        AdSequence();
    }

    public void ShowMainMenuAd() => ShowChartboostThenAdMob(MainMenuEnd, nameof(ShowMainMenuAd));

    public void ShowSelectionAd() => ShowChartboostThenAdMob(Static, nameof(ShowSelectionAd));

    private void ShowChartboostThenAdMob(string location, string what)
    {
        try
        {
            var n = Networks;
            if (AdsIds.CB_Promotion && n.Chartboost.HasInterstitial(location))
            {
                n.Chartboost.ShowInterstitial(location);
                DestroyOverlay();
                return;
            }
            if (AdsIds.CB_Promotion)
            {
                n.Chartboost.CacheInterstitial(location);
                DestroyOverlay();
            }
            if (n.AdMob.IsInterstitialLoaded())
            {
                n.AdMob.ShowInterstitial();
                DestroyOverlay();
            }
        }
        catch (Exception e) { Fail(e, what); }
    }

    public void ShowPauseAd()
    {
        try
        {
            var n = Networks;
            if (n.OrvelAds.IsReady()) { DestroyOverlay(); n.OrvelAds.Show(); return; }
            if (n.AppLovin.HasPreloadedInterstitial()) { DestroyOverlay(); n.AppLovin.ShowInterstitial(); return; }
            n.AppLovin.PreloadInterstitial();
            if (n.AdMob.IsInterstitialLoaded()) { DestroyOverlay(); n.AdMob.ShowInterstitial(); }
        }
        catch (Exception e) { Fail(e, nameof(ShowPauseAd)); }
    }

    /// <summary>For a control or an animation event: the game-end order without the priority walk; it leaves the overlay alone.</summary>
    public void ShowGameEndAd()
    {
        try
        {
            var n = Networks;
            if (AdsIds.CB_Promotion && n.Chartboost.HasInterstitial(GameLoopEnd)) { n.Chartboost.ShowInterstitial(GameLoopEnd); return; }
            if (AdsIds.CB_Promotion) n.Chartboost.CacheInterstitial(GameLoopEnd);
            if (n.OrvelAds.IsReady()) { n.OrvelAds.Show(); return; }
            if (n.AppLovin.HasPreloadedInterstitial()) { n.AppLovin.ShowInterstitial(); return; }
            n.AppLovin.PreloadInterstitial();
            if (n.AdMob.IsInterstitialLoaded()) n.AdMob.ShowInterstitial();
        }
        catch (Exception e) { Log.Error($"AdsCaller: {nameof(ShowGameEndAd)} failed: {e.Message}"); }
    }

    private void SetFlags(bool mainMenuEnd = false, bool gameLoopEnd = false, bool isStaticFlag = false)
    {
        isMainMenuEnd = mainMenuEnd;
        isMainMenuStart = false;
        isGameLoopEnd = gameLoopEnd;
        isStatic = isStaticFlag;
    }

    private void Fail(Exception e, string? where = null)
    {
        DestroyOverlay();
        Log.Error(where == null ? e.Message : $"AdsCaller: {where} failed: {e.Message}");
    }

    /// <summary>Removes the ad-loading overlay; nothing when there is none, harmless twice.</summary>
    private void DestroyOverlay()
    {
        if (AdloadP == null || AdloadP.IsDestroyed) return;
        // Off the screen now, gone at the end of the frame.
        AdCovers.OverlayRemoved(AdloadP);
        AdloadP.SetActive(false);
        Runtime.Destroy(AdloadP);
    }
}
