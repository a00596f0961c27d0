using Slipstream.Engine.Core;
using Slipstream.Engine.Net;

namespace Slipstream.Game.Ads;

/// <summary>
/// The screen's own rule for its ad-loading overlay where the placement leaves it up (the first
/// main-menu placement, no network, a busy probe, a failed probe): gone at once with no network, and
/// otherwise after <see cref="maxSeconds"/> of real time at most, so a screen is never left covered.
/// </summary>
public sealed class AdLoadingOverlay : Component
{
    public float maxSeconds = 2.5f;
    public float shownFor;

    protected override void OnEnable()
    {
        shownFor = 0f;
        // In a replay the overlay goes when the recorded run's did.
        if (Runtime.IsPlayingBack) return;
        if (Runtime.Network.InternetReachability == NetworkReachability.NotReachable) Remove();
    }

    protected override void Update()
    {
        if (Runtime.IsPlayingBack) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= maxSeconds) Remove();
    }

    private void Remove()
    {
        Replays.AdCovers.OverlayRemoved(SceneObject);
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
