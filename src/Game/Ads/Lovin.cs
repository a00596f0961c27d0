using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads;

/// <summary>The AppLovin listener. For now it carries the SDK key that the ad configuration hands it.</summary>
public sealed class Lovin : Component
{
    /// <summary>The AppLovin SDK key, set by <see cref="AdsIds"/>.</summary>
    public static string sdkKey { get => AdProcessState.Current.sdkKey; set => AdProcessState.Current.sdkKey = value; }
}
