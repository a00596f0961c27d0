using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;

namespace Slipstream.Game.Ads.Networks;

/// <summary>The AdMob banner: a test banner at its position with its size, under shown ads, in the scene that asked for it.</summary>
public sealed class AdBanner : Component
{
    public const int Layer = 900;

    public BannerPosition position;
    public BannerSize size;

    /// <summary>The banner's size in reference pixels (1280 x 720 layout), by the network's size names.</summary>
    public static Vector2 SizeOf(BannerSize size) => size switch
    {
        BannerSize.SmartBanner => new Vector2(1280, 50),
        BannerSize.MediumRectangle => new Vector2(300, 250),
        BannerSize.IABBanner => new Vector2(468, 60),
        BannerSize.Leaderboard => new Vector2(728, 90),
        _ => new Vector2(320, 50),
    };

    /// <summary>The anchor of a position; the banner sits inside the screen's edge there.</summary>
    public static Anchor AnchorOf(BannerPosition position) => position switch
    {
        BannerPosition.Top => Anchor.Top,
        BannerPosition.TopLeft => Anchor.TopLeft,
        BannerPosition.TopRight => Anchor.TopRight,
        BannerPosition.BottomLeft => Anchor.BottomLeft,
        BannerPosition.BottomRight => Anchor.BottomRight,
        BannerPosition.Center => Anchor.Center,
        _ => Anchor.Bottom,
    };

    /// <summary>
    /// A hidden, empty banner in the scene that asks for one: the banner goes up in it when the ad
    /// arrives, and an ad that arrives after that scene has gone finds it destroyed.
    /// </summary>
    public static SceneObject Reserve(EngineRuntime runtime)
    {
        var root = new UiBuilder(runtime, UiStyle.Menu).Widget("AdMob Banner", null, Anchor.Bottom, Vector2.Zero, Vector2.Zero);
        root.SetActive(false);
        root.AddComponent<UiLayer>().order = Layer;
        return root;
    }

    /// <summary>Puts the banner up in its reserved object.</summary>
    public static AdBanner Open(SceneObject root, AdCreative creative, BannerPosition position, BannerSize size)
    {
        var ui = new UiBuilder(SceneBuilder.For(root), UiStyle.Menu);
        var anchor = AnchorOf(position);
        var box = SizeOf(size);
        var (ax, ay) = RectTransform.AnchorPoint(anchor);
        // From the anchor point inwards by half the banner, so it touches the edge and stays on the screen.
        var rect = root.GetComponent<RectTransform>()!;
        rect.anchor = anchor;
        rect.offset = new Vector2((0.5f - ax) * box.X, (0.5f - ay) * box.Y);
        rect.size = box;
        ui.Panel("Banner Picture", root, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.White).sprite = creative.Picture;
        ui.Label("Banner Label", root, Anchor.TopLeft, new Vector2(62, 9), new Vector2(120, 16), "TEST AD - AdMob", 12,
            new Color(1f, 1f, 1f, 0.9f), TextAlignment.Left);
        var banner = root.AddComponent<AdBanner>();
        banner.position = position;
        banner.size = size;
        root.SetActive(true);
        return banner;
    }
}
