using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// AdMob over the ad simulation: once it has its ids it loads an interstitial and the banner; a shown
/// interstitial is followed by a request for the next. The banner goes up in the scene that gave the
/// ids, at the position and size it was given, and goes with that scene.
/// </summary>
public sealed class AdMobClient : IAdMob
{
    public const string InterstitialSlot = "interstitial", BannerSlot = "banner";
    public AdMobClient(EngineRuntime runtime) => Ads = new SimulatedNetwork(runtime, AdNetworkNames.AdMob);

    public SimulatedNetwork Ads { get; }
    public BannerPosition Position { get; private set; }
    public BannerSize Size { get; private set; }
    public string BannerId { get; private set; } = "";
    public string InterstitialId { get; private set; } = "";
    public string AppId { get; private set; } = "";

    /// <summary>The banner on the screen, if any.</summary>
    public AdBanner? Banner { get; private set; }

    public void SetBanner(BannerPosition position, BannerSize size) => (Position, Size) = (position, size);

    public void SetIds(string bannerId, string interstitialId, string appId)
    {
        (BannerId, InterstitialId, AppId) = (bannerId ?? "", interstitialId ?? "", appId ?? "");
        Ads.Load(InterstitialSlot, AdFormat.Interstitial);
        RequestBanner();
    }

    public bool IsInterstitialLoaded() => Ads.IsLoaded(InterstitialSlot);

    public void ShowInterstitial()
    {
        Ads.Show(InterstitialSlot, null);
        Ads.Load(InterstitialSlot, AdFormat.Interstitial);
    }

    private void RequestBanner()
    {
        if (Banner is { IsDestroyed: false } b && b.SceneObject.Exists) return;
        var reserved = AdBanner.Reserve(Ads.Runtime);
        Ads.Load(BannerSlot, AdFormat.Banner, filled =>
        {
            var creative = Ads.Take(BannerSlot);
            // A banner that arrives after its scene has gone is not put up in the next one.
            if (!filled || creative == null || !reserved.Exists) return;
            Banner = AdBanner.Open(reserved, creative, Position, Size);
        });
    }
}
