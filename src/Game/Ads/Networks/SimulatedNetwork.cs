using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// What every simulated network does alike: it keeps filled ads by slot (a location, a placement, or
/// a format), loads a slot in the background through the <see cref="AdServiceClient"/>, answers ready
/// tests from what it holds, and shows a held ad as an <see cref="AdOverlay"/>, one ad on the screen at a time.
/// </summary>
public sealed class SimulatedNetwork
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, AdCreative> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<bool>>> _loading = new(StringComparer.Ordinal);
    private AdOverlay? _showing;

    public SimulatedNetwork(EngineRuntime runtime, string network)
    {
        _runtime = runtime;
        Network = network;
        // Made now, outside the frame loop: an engine system joining while the loop walks them would break the walk.
        AdServiceClient.Of(runtime).InterstitialClosed += ReleaseInterstitials;
    }

    /// <summary>After an interstitial closed: the ones held now were served before the frequency cap began.</summary>
    private void ReleaseInterstitials()
    {
        List<string>? gone = null;
        foreach (var (slot, creative) in _held)
            if (creative.Format == AdFormat.Interstitial) (gone ??= new()).Add(slot);
        if (gone == null) return;
        foreach (var slot in gone) _held.Remove(slot);
        _runtime.Log.Info($"Ads: {AdNetworkNames.Label(Network)} lets go of its interstitial for '{LogText.Escape(string.Join("', '", gone))}': an interstitial has just closed.");
    }

    /// <summary>The network's name in the service's fill requests.</summary>
    public string Network { get; }

    public EngineRuntime Runtime => _runtime;

    /// <summary>True while one of this network's ads is on the screen.</summary>
    public bool IsShowing => _showing is { IsShowing: true };

    /// <summary>The overlay on the screen, if any.</summary>
    public AdOverlay? Showing => IsShowing ? _showing : null;

    public bool IsLoaded(string slot) => _held.ContainsKey(slot);

    public bool IsLoading(string slot) => _loading.ContainsKey(slot);

    /// <summary>
    /// Starts loading <paramref name="slot"/> unless it is held or on its way; <paramref name="loaded"/>
    /// hears how the load went (at once, true, when the slot is already held).
    /// </summary>
    public void Load(string slot, AdFormat format, Action<bool>? loaded = null)
    {
        if (_held.ContainsKey(slot))
        {
            loaded?.Invoke(true);
            return;
        }
        if (_loading.TryGetValue(slot, out var waiting))
        {
            if (loaded != null) waiting.Add(loaded);
            return;
        }
        var listeners = new List<Action<bool>>();
        if (loaded != null) listeners.Add(loaded);
        _loading[slot] = listeners;
        AdServiceClient.Of(_runtime).RequestFill(Network, format, slot, creative =>
        {
            _loading.Remove(slot);
            if (creative != null) _held[slot] = creative;
            foreach (var l in listeners) l(creative != null);
        });
    }

    /// <summary>
    /// Shows the ad held for <paramref name="slot"/> and lets the slot go; false (nothing shown) when
    /// none is held or an ad of any network is on the screen (one full-screen ad at a time).
    /// </summary>
    public bool Show(string slot, Action<AdEnd>? onEnd)
    {
        if (_runtime.FindObjectOfType<AdOverlay>() is { IsShowing: true } other)
        {
            _runtime.Log.Info($"Ads: {AdNetworkNames.Label(other.creative.Network)} is showing an ad; {AdNetworkNames.Label(Network)} keeps '{LogText.Escape(slot)}' for later.");
            return false;
        }
        if (!_held.Remove(slot, out var creative))
        {
            _runtime.Log.Info($"Ads: {AdNetworkNames.Label(Network)} has no ad for '{LogText.Escape(slot)}' to show.");
            return false;
        }
        _runtime.Log.Info($"Ads: {AdNetworkNames.Label(Network)} shows \"{LogText.Escape(creative.Title)}\" for '{LogText.Escape(slot)}'.");
        _showing = AdOverlay.Open(_runtime, creative, end =>
        {
            AdServiceClient.Of(_runtime).ReportClosed(Network, creative.Format);
            onEnd?.Invoke(end);
        });
        return true;
    }

    /// <summary>Takes the creative held for a slot without showing it (the banner).</summary>
    public AdCreative? Take(string slot) => _held.Remove(slot, out var c) ? c : null;
}
