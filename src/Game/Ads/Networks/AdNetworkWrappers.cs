namespace Slipstream.Game.Ads.Networks;

/// <summary>Where the banner sits; the AdMob wrapper maps each to the network's value of the same name.</summary>
public enum BannerPosition { Bottom = 0, Top = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>The banner's size, mapped by name like <see cref="BannerPosition"/>.</summary>
public enum BannerSize { Banner = 0, SmartBanner = 1, MediumRectangle = 2, IABBanner = 3, Leaderboard = 4 }

/// <summary>How a video of the Orvel Ads network ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// The Chartboost network: interstitials by named location. Ready tests answer from what the client
/// already holds; caching runs in the background and a later ready test may succeed.
/// </summary>
public interface IChartboost
{
    void SetAppId(string appId, string appSignature);
    bool HasInterstitial(string location);
    void ShowInterstitial(string location);
    void CacheInterstitial(string location);
}

/// <summary>The AdMob network: one banner and one interstitial.</summary>
public interface IAdMob
{
    void SetBanner(BannerPosition position, BannerSize size);
    void SetIds(string bannerId, string interstitialId, string appId);
    bool IsInterstitialLoaded();
    /// <summary>Shows the loaded interstitial; the wrapper requests the next one itself.</summary>
    void ShowInterstitial();
}

/// <summary>The Orvel Ads network: a default placement and named ones ("rewardedVideo").</summary>
public interface IOrvelAds
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string? placementId = null);
    void Show(string? placementId = null, Action<ShowResult>? onResult = null);
}

/// <summary>
/// The AppLovin network. Its events arrive as text, delivered by calling the listener method by name
/// on the scene object registered with <see cref="SetListener"/>.
/// </summary>
public interface IAppLovin
{
    void SetSdkKey(string sdkKey);
    void Initialize();
    void SetListener(string sceneObjectName);
    void PreloadInterstitial();
    bool HasPreloadedInterstitial();
    void ShowInterstitial();
    void LoadRewardedInterstitial();
    bool IsIncentInterstitialReady();
    void ShowRewardedInterstitial();
    /// <summary>An AppLovin ad (interstitial or rewarded) is on the screen now.</summary>
    bool IsShowingAd { get; }
}

/// <summary>The Vungle network: one app id and placement ids.</summary>
public interface IVungle
{
    void Init(string appId, string placementId);
    bool IsAdAvailable(string placementId);
    void PlayAd(string placementId);
}
