using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads.Networks;

/// <summary>Puts the simulated networks, which talk to the game's ad service, into an engine's <see cref="AdNetworkSet"/>.</summary>
public static class AdNetworkClients
{
    public static AdNetworkSet Install(EngineRuntime runtime)
    {
        var set = AdNetworkSet.Of(runtime);
        set.Chartboost = new ChartboostClient(runtime);
        set.AdMob = new AdMobClient(runtime);
        set.OrvelAds = new OrvelAdsClient(runtime);
        set.AppLovin = new AppLovinClient(runtime);
        set.Vungle = new VungleClient(runtime);
        return set;
    }
}
