using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Services;

/// <summary>
/// What the player sees when a link cannot be opened (no browser, no system opener): a band above
/// the bottom of the screen with the address, which is also put on the clipboard to paste into a
/// browser by hand. It stays for <see cref="showSeconds"/> of real time or until clicked.
/// <see cref="ShowInEveryScene"/> adds one to each scene as it loads, over the scene's own widgets.
/// </summary>
public sealed class LinkNotice : Component
{
    public const string ObjectName = "LinkNotice";
    public const string Title = "NO BROWSER COULD OPEN THIS LINK; IT IS ON THE CLIPBOARD:";
    public const int Layer = 950;

    public Text? addressText;
    public SceneObject? band;
    public float showSeconds = 10f;
    public float shownFor;
    /// <summary>The last address shown.</summary>
    public string address = "";

    /// <summary>Adds a notice to every scene the runtime loads from now on.</summary>
    public static void ShowInEveryScene(EngineRuntime runtime) =>
        runtime.Scenes.SceneLoaded += _ => Create(runtime);

    public static LinkNotice Create(EngineRuntime runtime)
    {
        var root = runtime.CreateObject(ObjectName);
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.anchor = Anchor.Stretch;
        rootRect.size = Vector2.Zero;
        root.AddComponent<UiLayer>().order = Layer;
        var notice = root.AddComponent<LinkNotice>();

        var band = Widget(runtime, "LinkNoticeBand", root, Anchor.Bottom, new Vector2(0, -150), new Vector2(1000, 84));
        band.AddComponent<Image>().color = new Color(0.05f, 0.06f, 0.1f, 0.95f);
        band.AddComponent<Button>().onClick.AddListener(notice.Hide);
        Label(runtime, "LinkNoticeTitle", band, new Vector2(0, -18), Title, 20, new Color(1f, 0.8f, 0.2f));
        notice.addressText = Label(runtime, "LinkNoticeAddress", band, new Vector2(0, 16), "", 22, Color.White);
        notice.band = band;
        band.SetActive(false);
        return notice;
    }

    private static SceneObject Widget(EngineRuntime rt, string name, SceneObject parent, Anchor anchor, Vector2 offset, Vector2 size)
    {
        var o = rt.CreateObject(name, parent.Transform);
        var r = o.AddComponent<RectTransform>();
        (r.anchor, r.offset, r.size) = (anchor, offset, size);
        return o;
    }

    private static Text Label(EngineRuntime rt, string name, SceneObject parent, Vector2 offset, string text, int size, Color colour)
    {
        var t = Widget(rt, name, parent, Anchor.Center, offset, new Vector2(980, 30)).AddComponent<Text>();
        (t.text, t.fontSize, t.color) = (text, size, colour);
        return t;
    }

    protected internal override void Awake() => Runtime.App.LinkFailed += Show;

    protected internal override void OnDestroy() => Runtime.App.LinkFailed -= Show;

    /// <summary>Shows <paramref name="url"/> and puts it on the clipboard.</summary>
    public void Show(string url)
    {
        if (SceneObject.IsDestroyed) return;
        address = url;
        Runtime.App.Clipboard.SetText(url);
        if (addressText != null) addressText.text = url;
        shownFor = 0f;
        band?.SetActive(true);
    }

    public void Hide() => band?.SetActive(false);

    public bool IsShowing => band is { ActiveSelf: true };

    protected internal override void Update()
    {
        Runtime.App.DeliverLinkFailures();
        if (!IsShowing) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= showSeconds) Hide();
    }
}
