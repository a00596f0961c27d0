using Slipstream.Game.Ads.Networks;

namespace Slipstream.Game.Tests.Ads;

/// <summary>All five networks in one double: every call is written down in order; ready tests answer from sets the test fills.</summary>
public sealed class RecordingAdNetworks : IChartboost, IAdMob, IOrvelAds, IAppLovin, IVungle
{
    public List<string> Calls { get; } = new();
    public HashSet<string> ChartboostCached { get; } = new();
    public bool AdMobLoaded, OrvelReady, AppLovinPreloaded, AppLovinRewardReady, AppLovinShowing;
    /// <summary>Orvel Ads' rewarded placement is ready (the default placement follows <see cref="OrvelReady"/>).</summary>
    public bool OrvelRewardedReady;
    /// <summary>The result callback of the last Orvel Ads show; the test reports how the video ended.</summary>
    public Action<ShowResult>? OrvelResult;
    /// <summary>Thrown by every ready test when set: a network that fails.</summary>
    public Exception? Throws;
    public HashSet<string> VungleAvailable { get; } = new();

    public void InstallOn(Slipstream.Engine.Core.EngineRuntime runtime)
    {
        var set = AdNetworkSet.Of(runtime);
        set.Chartboost = this; set.AdMob = this; set.OrvelAds = this; set.AppLovin = this; set.Vungle = this;
    }

    public void SetAppId(string appId, string appSignature) => Calls.Add($"Chartboost.SetAppId({appId},{appSignature})");
    public bool HasInterstitial(string location) => Check() && ChartboostCached.Contains(location);
    public void ShowInterstitial(string location) => Calls.Add($"Chartboost.Show({location})");
    void IAppLovin.ShowInterstitial() => Calls.Add("AppLovin.Show");
    public void CacheInterstitial(string location) => Calls.Add($"Chartboost.Cache({location})");
    public void SetBanner(BannerPosition position, BannerSize size) => Calls.Add($"AdMob.SetBanner({position},{size})");
    public void SetIds(string bannerId, string interstitialId, string appId) => Calls.Add($"AdMob.SetIds({bannerId},{interstitialId},{appId})");
    public bool IsInterstitialLoaded() => Check() && AdMobLoaded;
    void IAdMob.ShowInterstitial() => Calls.Add("AdMob.Show");
    public void Initialize(string gameId, bool testMode) => Calls.Add($"Orvel.Initialize({gameId},{testMode})");
    public bool IsReady(string? placementId = null) => Check() && (placementId == "rewardedVideo" ? OrvelRewardedReady : OrvelReady);
    public void Show(string? placementId = null, Action<ShowResult>? onResult = null)
    {
        Calls.Add($"Orvel.Show({placementId})");
        OrvelResult = onResult;
    }
    public void SetSdkKey(string sdkKey) => Calls.Add($"AppLovin.SetSdkKey({sdkKey})");
    public void Initialize() => Calls.Add("AppLovin.Initialize");
    public void SetListener(string sceneObjectName) => Calls.Add($"AppLovin.SetListener({sceneObjectName})");
    public void PreloadInterstitial() => Calls.Add("AppLovin.Preload");
    public bool HasPreloadedInterstitial() => Check() && AppLovinPreloaded;
    public void LoadRewardedInterstitial() => Calls.Add("AppLovin.LoadRewarded");
    public bool IsIncentInterstitialReady() => AppLovinRewardReady;
    public void ShowRewardedInterstitial() => Calls.Add("AppLovin.ShowRewarded");
    public bool IsShowingAd => AppLovinShowing;
    public void Init(string appId, string placementId) => Calls.Add($"Vungle.Init({appId},{placementId})");
    public bool IsAdAvailable(string placementId) => Check() && VungleAvailable.Contains(placementId);
    public void PlayAd(string placementId) => Calls.Add($"Vungle.Play({placementId})");

    /// <summary>The calls made on one network, by the prefix of their record.</summary>
    public IEnumerable<string> CallsOf(string prefix) => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal));

    private bool Check() => Throws == null ? true : throw Throws;
}
