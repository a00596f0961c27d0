using System.Globalization;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Menu;
using Slipstream.Game.Platform.Motorbike;
using Slipstream.Game.Platform.Motorbike.Selection;
using Slipstream.Game.Scenes.Building;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>Fills a selection screen with one picture, name, price and lock per shop item, and its back button.</summary>
public static class SelectionScreens
{
    private const float Gap = 40f;

    public static T Fill<T>(UiBuilder ui, SceneObject panel, MainMenu menu, IReadOnlyList<ShopItem> items, string buttonPrefix)
        where T : SelectionScreen, new()
    {
        var s = ui.Style;
        // Built while the panel is hidden: the screen refreshes its locks each time it is shown.
        var screen = panel.AddComponent<T>();
        screen.menu = menu;
        screen.prices = items.Select(i => i.Price).ToArray();
        screen.lockMarks = new SceneObject[items.Count];
        screen.priceLabels = new Text[items.Count];
        float width = MathF.Min(300f, (1200f - Gap * (items.Count - 1)) / items.Count);
        float first = -(items.Count - 1) * (width + Gap) / 2f;
        for (int i = 0; i < items.Count; i++)
        {
            int index = i;
            var item = ui.Panel(buttonPrefix + "Item" + i.ToString(CultureInfo.InvariantCulture), panel, Anchor.Center,
                new Vector2(first + i * (width + Gap), 0), new Vector2(width, 340), s.Item).SceneObject;
            ui.Panel("Picture", item, Anchor.Top, new Vector2(0, 110), new Vector2(width - 40, 180), items[i].Tint);
            ui.Label("Name", item, Anchor.Bottom, new Vector2(0, -110), new Vector2(width, 44), items[i].Name, 30);
            screen.priceLabels[i] = ui.Label("Price", item, Anchor.Bottom, new Vector2(0, -55), new Vector2(width, 40), "", 24, s.Coin);
            var lockMark = ui.Panel("Lock", item, Anchor.Top, new Vector2(0, 110), new Vector2(width - 40, 180), s.Lock).SceneObject;
            ui.Caption("LockText", lockMark, "LOCKED", 34);
            screen.lockMarks[i] = lockMark;
            item.AddComponent<Button>().onClick.AddListener(() => screen.Select(index));
        }
        ui.Button(buttonPrefix + "BackButton", panel, Anchor.BottomLeft, new Vector2(120, -60), new Vector2(180, 60), "BACK", screen.Back, s.Secondary);
        return screen;
    }
}
