using System.Globalization;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// A full-screen test ad over everything on the screen: the network's label, the creative's picture
/// and title, a countdown, and a close button that appears after a few seconds. It counts real time,
/// so it plays on paused screens too. It ends once: finished when the countdown runs out, skipped
/// when closed early or when its scene unloads under it.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>The layer of shown ads: above every screen and the banner.</summary>
    public const int Layer = 1000;

    public AdCreative creative = null!;
    public float elapsed;
    public Text? countdownText;
    public SceneObject? closeButton;
    private Text? _closeCaption;
    private Action<AdEnd>? _onEnd;
    private bool _ended;

    /// <summary>True until the ad has ended.</summary>
    public bool IsShowing => !_ended;

    /// <summary>A replay's stand-ins on the screen of one runtime (kept in its store), oldest first.</summary>
    private sealed class StandIns
    {
        public readonly Queue<SceneObject> Covers = new();
    }

    /// <summary>
    /// True while an ad covers the screen of <paramref name="runtime"/>, and in the frame one ended: the keys
    /// belong to the ad then, not to the menus or the run beneath it (the key that closed an ad does not also
    /// resume the run).
    /// </summary>
    public static bool TakesKeys(EngineRuntime runtime) => ScreenCovers.TakeKeys(runtime);

    /// <summary>The overlay's caption, e.g. "TEST AD - AppLovin - rewarded video".</summary>
    public static string Caption(AdCreative c) =>
        $"TEST AD - {AdNetworkNames.Label(c.Network)} - {(c.Format == AdFormat.Rewarded ? "rewarded video" : "interstitial")}";

    /// <summary>Puts a shown ad on the screen; <paramref name="onEnd"/> runs once when it ends.</summary>
    public static AdOverlay Open(EngineRuntime runtime, AdCreative creative, Action<AdEnd>? onEnd)
    {
        var ui = new UiBuilder(runtime, Style);
        var root = ui.Shade("Test Ad: " + AdNetworkNames.Label(creative.Network), null, new Color(0.02f, 0.02f, 0.03f, 0.96f)).SceneObject;
        root.SetActive(false);
        root.AddComponent<UiLayer>().order = Layer;
        ui.Label("Ad Label", root, Anchor.Top, new Vector2(0, 32), new Vector2(1100, 44), Caption(creative), 30, Style.Coin);
        ui.Panel("Ad Picture", root, Anchor.Center, new Vector2(0, 8), new Vector2(960, 540), Color.White).sprite = creative.Picture;
        ui.Panel("Ad Title Band", root, Anchor.Center, new Vector2(0, 246), new Vector2(960, 60), new Color(0f, 0f, 0f, 0.6f));
        ui.Label("Ad Title", root, Anchor.Center, new Vector2(0, 246), new Vector2(940, 56), creative.Title, 30);
        var countdown = ui.Label("Ad Countdown", root, Anchor.Bottom, new Vector2(0, -30), new Vector2(700, 40), "", 26);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.creative = creative;
        overlay._onEnd = onEnd;
        overlay.countdownText = countdown;
        var close = ui.Button("Ad Close", root, Anchor.TopRight, new Vector2(-90, 40), new Vector2(140, 56), "CLOSE X", () => overlay.Close());
        overlay.closeButton = close.SceneObject;
        overlay._closeCaption = close.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        overlay.Refresh();
        root.SetActive(true);
        ScreenCovers.Of(runtime).Covered();
        AdCovers.Shown(runtime);
        return overlay;
    }

    /// <summary>
    /// A replay's stand-in for a shown ad: a bare cover at the ads' layer that catches the pointer and takes the
    /// keys as the ad did, until <see cref="CloseStandIn"/>.
    /// </summary>
    internal static void OpenStandIn(EngineRuntime runtime)
    {
        var ui = new UiBuilder(runtime, Style);
        var root = ui.Shade("Test Ad: replayed", null, new Color(0.02f, 0.02f, 0.03f, 0.96f)).SceneObject;
        root.AddComponent<UiLayer>().order = Layer;
        ScreenCovers.Of(runtime).Covered();
        runtime.Shared.GetOrAdd<StandIns>().Covers.Enqueue(root);
    }

    /// <summary>Takes the oldest stand-in down, as the recorded ad closed.</summary>
    internal static void CloseStandIn(EngineRuntime runtime)
    {
        if (runtime.Shared.Get<StandIns>() is not { Covers.Count: > 0 } standIns) return;
        var root = standIns.Covers.Dequeue();
        ScreenCovers.Of(runtime).Uncovered(runtime.Time.FrameCount);
        root.SetActive(false);
        runtime.Destroy(root);
    }

    private static readonly UiStyle Style = UiStyle.Menu with { Button = new Color(0.22f, 0.22f, 0.27f), Text = Color.White };

    protected override void Update()
    {
        if (_ended) return;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= creative.Duration) { End(AdEnd.Finished); return; }
        // Escape or Enter work as the close button once it shows.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Enter)) Close();
        if (!_ended) Refresh();
    }

    /// <summary>The close button's action: ends the ad early (skipped) once the button shows.</summary>
    public void Close()
    {
        if (_ended || elapsed < creative.CloseAfter) return;
        End(elapsed >= creative.Duration ? AdEnd.Finished : AdEnd.Skipped);
    }

    private int _shownLeft = -1;

    private void Refresh()
    {
        var left = (int)MathF.Ceiling(MathF.Max(0f, creative.Duration - elapsed));
        bool closable = elapsed >= creative.CloseAfter;
        // The labels change once a second: no new text in the frames between.
        if (left == _shownLeft && closable == closeButton?.ActiveSelf) return;
        _shownLeft = left;
        var secs = left.ToString(CultureInfo.InvariantCulture);
        if (countdownText != null)
            countdownText.text = creative.Format == AdFormat.Rewarded ? $"Reward in {secs} s" : $"Ad ends in {secs} s";
        closeButton?.SetActive(closable);
        if (_closeCaption != null) _closeCaption.text = creative.Format == AdFormat.Rewarded ? "SKIP X" : "CLOSE X";
    }

    private void End(AdEnd how)
    {
        if (_ended) return;
        _ended = true;
        Runtime.Shared.Get<ScreenCovers>()?.Uncovered(Runtime.Time.FrameCount);
        AdCovers.Closed(Runtime);
        // Off the screen at once; the object goes at the end of the frame.
        if (!SceneObject.IsPendingDestroy)
        {
            SceneObject.SetActive(false);
            Destroy(SceneObject);
        }
        var onEnd = _onEnd;
        _onEnd = null;
        try { onEnd?.Invoke(how); }
        catch (Exception e) { Log.Error($"Ads: the end of a {AdNetworkNames.Label(creative.Network)} ad failed: {e.GetType().Name}: {e.Message}"); }
    }

    protected override void OnDestroy() => End(AdEnd.Skipped);
}
