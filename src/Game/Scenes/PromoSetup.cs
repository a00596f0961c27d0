using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Promo;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes;

/// <summary>The cross-promotion's widgets: the promotion window and the menu icon in the garage, three icons on the end screen.</summary>
public static class PromoSetup
{
    public static readonly Vector2 IconSize = new(112, 112);

    /// <summary>The promotion window at the right of the menu: one app's icon, a play button and an OK button that also closes it.</summary>
    public static SelfCrossPromotionHandler AddPanel(UiBuilder ui, SceneObject canvas)
    {
        var window = ui.Panel("Promo Window", canvas, Anchor.TopRight, new Vector2(-145, 320), new Vector2(250, 330), ui.Style.Panel).SceneObject;
        ui.Label("Promo Title", window, Anchor.Top, new Vector2(0, 28), new Vector2(240, 36), "MORE FROM US", 24, ui.Style.Coin);
        var image = ui.Panel("PromoImage", window, Anchor.Top, new Vector2(0, 116), new Vector2(128, 128), Color.White);
        var handler = window.AddComponent<SelfCrossPromotionHandler>();
        handler.configFileUrl = ui.Scene.Runtime!.Settings.PromoDescriptorUrl;
        handler.PromoImage = image;
        handler.PlayBtn = ui.Button("PlayBtn", window, Anchor.Bottom, new Vector2(0, -92), new Vector2(200, 50), "PLAY NOW", fontSize: 22);
        handler.OkBtn = ui.Button("OkBtn", window, Anchor.Bottom, new Vector2(-52, -32), new Vector2(96, 44), "OK", color: ui.Style.Secondary, fontSize: 22);
        handler.OkBtn.onClick.AddListener(() => window.SetActive(false));
        ui.Button("Promo Close", window, Anchor.Bottom, new Vector2(52, -32), new Vector2(96, 44), "LATER", () => window.SetActive(false),
            color: ui.Style.Secondary, fontSize: 22);
        // With no service to ask (offline) there is nothing to promote: the window stays closed.
        if (handler.configFileUrl.Length == 0) window.SetActive(false);
        return handler;
    }

    /// <summary>
    /// The draggable more-games icon with its close cross and caption, at the left of the menu. By its
    /// rules it shows only once the promotion switch has been stored, so a fresh installation's first
    /// menu has none and every later one has it.
    /// </summary>
    public static MoreGamesForMenu AddMenuIcon(UiBuilder ui, SceneObject canvas)
    {
        var iconImage = ui.Panel("More Games Icon", canvas, Anchor.TopLeft, new Vector2(76, 236), IconSize, Color.White);
        var obj = iconImage.SceneObject;
        var icon = obj.AddComponent<MoreGamesForMenu>();
        obj.AddComponent<Button>().onClick.AddListener(icon.ImageClicked);
        var drag = obj.AddComponent<DragTrigger>();
        drag.onBeginDrag.AddListener(icon.BeginDrag);
        drag.onDrag.AddListener(icon.Drag);
        drag.onEndDrag.AddListener(icon.EndDrag);
        ui.Button("More Games Close", obj, Anchor.TopRight, new Vector2(4, -4), new Vector2(30, 30), "x", icon.Cross, color: ui.Style.Secondary, fontSize: 18);
        // Says what the icon is; it moves with the icon when dragged.
        ui.Label("More Games Icon Caption", obj, Anchor.Bottom, new Vector2(0, 14), new Vector2(160, 24), "MORE GAMES", 18, Color.White);
        return icon;
    }

    /// <summary>The end screen's icons: smaller, three to the width of the missions' column.</summary>
    public static readonly Vector2 EndIconSize = new(88, 88);

    /// <summary>
    /// Three icons of the end screen, bound to entries 1, 2 and 3 (or 4, 5 and 6 at every other showing),
    /// in the right-hand column under the missions, clear of the results' buttons and rank line.
    /// </summary>
    public static IReadOnlyList<MoreGamesForEnd> AddEndIcons(UiBuilder ui, SceneObject finishMenu)
    {
        var icons = new List<MoreGamesForEnd>();
        for (int n = 1; n <= 3; n++)
        {
            var o = ui.Panel("More Games " + n, finishMenu, Anchor.Center, new Vector2(480 + (n - 2) * 98, 110), EndIconSize, Color.White).SceneObject;
            // The entry number is set before the icon wakes, as an authored value would be.
            o.SetActive(false);
            var icon = o.AddComponent<MoreGamesForEnd>();
            icon.itemNumber = n;
            o.AddComponent<Button>().onClick.AddListener(icon.ImageClicked);
            // The caption rides on the middle icon, so it hides with the icons when they may not show.
            if (n == 2) ui.Label("More Games Caption", o, Anchor.Top, new Vector2(0, -20), new Vector2(300, 30), "MORE GAMES", 22, Color.White);
            o.SetActive(true);
            icons.Add(icon);
        }
        return icons;
    }
}
