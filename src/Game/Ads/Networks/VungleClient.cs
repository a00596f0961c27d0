using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// Vungle over the ad simulation: it holds an ad for its placement and loads the next after each
/// play. The game mutes the master volume when it plays one; this wrapper sets it back to 1 when the
/// ad ends, however it ends.
/// </summary>
public sealed class VungleClient(EngineRuntime runtime) : IVungle
{
    public SimulatedNetwork Ads { get; } = new(runtime, AdNetworkNames.Vungle);
    public string AppId { get; private set; } = "";
    public string PlacementId { get; private set; } = "";

    public void Init(string appId, string placementId)
    {
        (AppId, PlacementId) = (appId ?? "", placementId ?? "");
        Ads.Load(PlacementId, AdFormat.Interstitial);
    }

    public bool IsAdAvailable(string placementId) => Ads.IsLoaded(placementId ?? "");

    public void PlayAd(string placementId)
    {
        var placement = placementId ?? "";
        Ads.Show(placement, _ =>
        {
            runtime.Audio.MasterVolume = 1f;
            Ads.Load(placement, AdFormat.Interstitial);
        });
    }
}
