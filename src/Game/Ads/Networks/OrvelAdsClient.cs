using Slipstream.Engine.Core;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// Orvel Ads over the ad simulation: once started it holds an ad for the default placement and a
/// rewarded video for "rewardedVideo", loading each again after it is shown. A show reports how the
/// video ended; a show with nothing ready reports a failure at once.
/// </summary>
public sealed class OrvelAdsClient(EngineRuntime runtime) : IOrvelAds
{
    public const string DefaultPlacement = "video", RewardedPlacement = "rewardedVideo";

    public SimulatedNetwork Ads { get; } = new(runtime, AdNetworkNames.OrvelAds);
    public string GameId { get; private set; } = "";

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        LoadPlacement(DefaultPlacement);
        LoadPlacement(RewardedPlacement);
    }

    public bool IsReady(string? placementId = null) => Ads.IsLoaded(placementId ?? DefaultPlacement);

    public void Show(string? placementId = null, Action<ShowResult>? onResult = null)
    {
        var placement = placementId ?? DefaultPlacement;
        bool shown = Ads.Show(placement, end =>
        {
            LoadPlacement(placement);
            onResult?.Invoke(end == AdEnd.Finished ? ShowResult.Finished : ShowResult.Skipped);
        });
        if (!shown) onResult?.Invoke(ShowResult.Failed);
    }

    private void LoadPlacement(string placement) =>
        Ads.Load(placement, placement == RewardedPlacement ? AdFormat.Rewarded : AdFormat.Interstitial);
}
