using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Shared;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Ads;

/// <summary>
/// The ads in a replay. While a run is ridden, an ad's covering and closing and an ad-loading overlay's
/// going are outside events (the network decides when) and are recorded at their points of the frame.
/// A replay shows no real ads: it puts a stand-in cover up and takes it down at those points, and
/// removes the same overlays, so the run beneath sees exactly what it saw (the keys taken, the pointer
/// caught by the cover).
/// </summary>
public static class AdCovers
{
    public static void Shown(EngineRuntime runtime) => runtime.Recorder?.AddEvent(runtime, ReplayEventKinds.AdShown);

    public static void Closed(EngineRuntime runtime) => runtime.Recorder?.AddEvent(runtime, ReplayEventKinds.AdClosed);

    /// <summary>An ad-loading overlay is going (it goes when the ad layer says, which a replay cannot know).</summary>
    public static void OverlayRemoved(SceneObject overlay) =>
        overlay.Runtime?.Recorder?.AddEvent(overlay.Runtime, ReplayEventKinds.OverlayRemoved, ObjectPath.Of(overlay));

    /// <summary>A replay's event: the ad events are applied, the pause marks are only there to be read.</summary>
    public static void Apply(EngineRuntime runtime, ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKinds.AdShown: AdOverlay.OpenStandIn(runtime); break;
            case ReplayEventKinds.AdClosed: AdOverlay.CloseStandIn(runtime); break;
            case ReplayEventKinds.OverlayRemoved:
                if (ObjectPath.Find(runtime, e.Payload) is { } overlay)
                {
                    overlay.SetActive(false);
                    runtime.Destroy(overlay);
                }
                break;
        }
    }
}
