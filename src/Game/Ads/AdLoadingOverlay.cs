using Slipstream.Engine.Core;
using Slipstream.Engine.Net;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Ads;

/// <summary>
/// The screen's own rule for its ad-loading overlay where the placement leaves it up (the first
/// main-menu placement, a failed probe, no ad ready): gone at once with no network, gone as soon as
/// its placement has been decided (an ad that shows covers the screen itself), and otherwise (a busy
/// probe that never answers) after <see cref="maxSeconds"/> of real time at most, so a screen is
/// never left covered. It blocks the pointer from the start but is only drawn once the decision has
/// taken <see cref="showAfterSeconds"/>, so a quick decision does not flash it.
/// </summary>
public sealed class AdLoadingOverlay : Component
{
    public float maxSeconds = 2.5f;
    public float showAfterSeconds = 0.3f;
    public float shownFor;
    /// <summary>The placement this overlay covers for.</summary>
    public AdsCaller? caller;

    private readonly List<Image> _images = new();
    private readonly List<Text> _texts = new();
    private readonly List<Color> _colours = new();
    private bool _drawn;

    protected override void OnEnable()
    {
        shownFor = 0f;
        // In a replay the overlay goes when the recorded run's did (a replay event), not by the ad layer.
        if (!Runtime.IsPlayingBack && Runtime.Network.InternetReachability == NetworkReachability.NotReachable) { Remove(); return; }
        Hide();
    }

    protected override void Update()
    {
        bool live = !Runtime.IsPlayingBack;
        if (live && caller is { placementDecided: true }) { Remove(); return; }
        shownFor += Time.UnscaledDeltaTime;
        if (live && shownFor >= maxSeconds) { Remove(); return; }
        if (!_drawn && shownFor >= showAfterSeconds) Reveal();
    }

    /// <summary>True once the overlay is drawn (the decision is taking a while).</summary>
    public bool IsDrawn => _drawn;

    private void Hide()
    {
        _images.Clear();
        _texts.Clear();
        _colours.Clear();
        SceneObject.GetComponentsInChildren(_images, includeInactive: true);
        SceneObject.GetComponentsInChildren(_texts, includeInactive: true);
        foreach (var i in _images) { _colours.Add(i.color); i.color = i.color.WithAlpha(0f); }
        foreach (var t in _texts) { _colours.Add(t.color); t.color = t.color.WithAlpha(0f); }
        _drawn = false;
    }

    private void Reveal()
    {
        int k = 0;
        foreach (var i in _images) i.color = _colours[k++];
        foreach (var t in _texts) t.color = _colours[k++];
        _drawn = true;
    }

    private void Remove()
    {
        AdCovers.OverlayRemoved(SceneObject);
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
