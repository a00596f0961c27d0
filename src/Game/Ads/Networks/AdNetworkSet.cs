using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// The five ad networks of one engine, kept in its service store. Until a game sets real clients, every
/// network takes its identifiers and never has an ad to show; tests install recording doubles.
/// </summary>
public sealed class AdNetworkSet
{
    public IChartboost Chartboost { get; set; } = new UnfilledNetworks();
    public IAdMob AdMob { get; set; } = new UnfilledNetworks();
    public IOrvelAds OrvelAds { get; set; } = new UnfilledNetworks();
    public IAppLovin AppLovin { get; set; } = new UnfilledNetworks();
    public IVungle Vungle { get; set; } = new UnfilledNetworks();

    /// <summary>The set of <paramref name="runtime"/>, made on first use.</summary>
    public static AdNetworkSet Of(EngineRuntime runtime) => runtime.Shared.GetOrAdd<AdNetworkSet>();
}

/// <summary>Networks with no fill: they keep what they are told and never have an ad ready.</summary>
public sealed class UnfilledNetworks : IChartboost, IAdMob, IOrvelAds, IAppLovin, IVungle
{
    public void SetAppId(string appId, string appSignature) { }
    public bool HasInterstitial(string location) => false;
    public void ShowInterstitial(string location) { }
    public void CacheInterstitial(string location) { }
    public void SetBanner(BannerPosition position, BannerSize size) { }
    public void SetIds(string bannerId, string interstitialId, string appId) { }
    public bool IsInterstitialLoaded() => false;
    public void ShowInterstitial() { }
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string? placementId = null) => false;
    public void Show(string? placementId = null, Action<ShowResult>? onResult = null) => onResult?.Invoke(ShowResult.Failed);
    public void SetSdkKey(string sdkKey) { }
    public void Initialize() { }
    public void SetListener(string sceneObjectName) { }
    public void PreloadInterstitial() { }
    public bool HasPreloadedInterstitial() => false;
    public void LoadRewardedInterstitial() { }
    public bool IsIncentInterstitialReady() => false;
    public void ShowRewardedInterstitial() { }
    public bool IsShowingAd => false;
    public void Init(string appId, string placementId) { }
    public bool IsAdAvailable(string placementId) => false;
    public void PlayAd(string placementId) { }
}
