using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Ads.Networks;

/// <summary>The three kinds of ad a network fills.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>How a shown ad ended: played to the end, or closed early by the player.</summary>
public enum AdEnd { Finished, Skipped }

/// <summary>A filled ad, ready to show: its decoded picture, title and play time.</summary>
public sealed record AdCreative(string Network, AdFormat Format, string Placement, string Title, Picture Picture,
    float Duration, float CloseAfter);

/// <summary>The display names of the networks, as the test ads label them.</summary>
public static class AdNetworkNames
{
    public const string Chartboost = "chartboost", AdMob = "admob", OrvelAds = "orvel", AppLovin = "applovin", Vungle = "vungle";

    public static string Label(string network) => network switch
    {
        Chartboost => "Chartboost",
        AdMob => "AdMob",
        OrvelAds => "Orvel Ads",
        AppLovin => "AppLovin",
        Vungle => "Vungle",
        _ => network,
    };

    /// <summary>The format as the service's fill request names it.</summary>
    public static string Query(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "rewarded",
        AdFormat.Banner => "banner",
        _ => "interstitial",
    };
}
