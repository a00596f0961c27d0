using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads.Networks;

/// <summary>Chartboost over the ad simulation: interstitials held by named location; the game asks to cache each again after a show.</summary>
public sealed class ChartboostClient(EngineRuntime runtime) : IChartboost
{
    public SimulatedNetwork Ads { get; } = new(runtime, AdNetworkNames.Chartboost);
    public string AppId { get; private set; } = "";
    public string AppSignature { get; private set; } = "";

    public void SetAppId(string appId, string appSignature) => (AppId, AppSignature) = (appId ?? "", appSignature ?? "");
    public bool HasInterstitial(string location) => Ads.IsLoaded(location);
    public void ShowInterstitial(string location) => Ads.Show(location, null);
    public void CacheInterstitial(string location) => Ads.Load(location, AdFormat.Interstitial);
}
