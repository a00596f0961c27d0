/*
 * Fills a shop selection panel with a centred row of cards, one per item, and a back button. Fill
 * adds the screen component T to the panel and gives it arrays that share the items' order, so one
 * index finds an item's price, name, picture, lock and current mark. Clicking a card passes that
 * index to the screen's Select. The card object's name is also a contract, as ProgressPieces finds
 * the bike cards by it.
 */
using System.Globalization;
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Garage;
using Slipstream.Game.Menu;
using Slipstream.Game.Pictures;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>
/// Fills a selection screen with one card per shop item (its picture, name, price with the coin icon,
/// lock, and the mark of the current choice) and its back button.
/// </summary>
public static class SelectionScreens
{
    /// <summary>
    /// Used for both the card width and the start position, so the row stays centred when it
    /// changes.
    /// </summary>
    private const float Gap = 40f;

    /// <summary>
    /// Without a picture function, cards show a panel in the item's tint and the entries of
    /// screen.pictures stay null.
    /// </summary>
    public static T Fill<T>(UiBuilder ui, SceneObject panel, MainMenu menu, IReadOnlyList<ShopItem> items, string buttonPrefix,
        Func<int, Picture>? picture = null)
        where T : SelectionScreen, new()
    {
        var s = ui.Style;
        // Built while the panel is hidden: the screen refreshes its locks each time it is shown.
        var screen = panel.AddComponent<T>();
        screen.menu = menu;
        screen.prices = items.Select(i => i.Price).ToArray();
        screen.names = items.Select(i => i.Name).ToArray();
        screen.pictures = new Picture?[items.Count];
        screen.lockMarks = new SceneObject[items.Count];
        screen.priceLabels = new Text[items.Count];
        screen.currentMarks = new SceneObject[items.Count];
        // Cards share a row 1200 wide but never exceed 300. Three items would allow 373 and so get
        // 300; five get (1200 - 160) / 5 = 208. An empty list makes no cards.
        float width = MathF.Min(300f, (1200f - Gap * (items.Count - 1)) / items.Count);
        // Centre of the first card: three cards of width 300 stand at -340, 0 and 340.
        float first = -(items.Count - 1) * (width + Gap) / 2f;
        for (int i = 0; i < items.Count; i++)
        {
            // A for loop has one variable for all passes, so the click handler needs its own copy;
            // capturing i would send every card's click to Select with items.Count.
            int index = i;
            var item = ui.Panel(buttonPrefix + "Item" + i.ToString(CultureInfo.InvariantCulture), panel, Anchor.Center,
                new Vector2(first + i * (width + Gap), 0), new Vector2(width, 340), s.Item).SceneObject;
            var pictureImage = ui.Panel("Picture", item, Anchor.Top, new Vector2(0, 110), new Vector2(width - 40, 180), items[i].Tint);
            if (picture != null)
            {
                // The picture is also kept on the screen. The white colour below replaces the
                // tint, which would otherwise colour the picture.
                pictureImage.sprite = screen.pictures[i] = picture(i);
                pictureImage.color = Color.White;
            }
            ui.Label("Name", item, Anchor.Bottom, new Vector2(0, -110), new Vector2(width, 44), items[i].Name, 30);
            screen.priceLabels[i] = ui.Label("Price", item, Anchor.Bottom, new Vector2(12, -55), new Vector2(width - 40, 40), "", 24, s.Coin);
            // Its centre lies 34 in from the card's left edge whatever the width: -116 on a card
            // 300 wide.
            var coin = ui.Panel("CoinIcon", item, Anchor.Bottom, new Vector2(-width / 2f + 34, -55), new Vector2(28, 28), Color.White);
            coin.sprite = CardPictures.Coin;
            // One icon is added per pass, so the icons follow the card order as long as the array
            // was empty at the start. It must not be null, since Append reads its length.
            screen.priceIcons = Append(screen.priceIcons, coin.SceneObject);
            var current = ui.Panel("Current", item, Anchor.Top, new Vector2(0, 28), new Vector2(width - 40, 34), s.Mark).SceneObject;
            ui.Caption("CurrentText", current, "SELECTED", 22, new Color(0.05f, 0.15f, 0.05f));
            screen.currentMarks[i] = current;
            // Has the picture's offset and size and is added after it, so it covers the picture
            // exactly.
            var lockMark = ui.Panel("Lock", item, Anchor.Top, new Vector2(0, 110), new Vector2(width - 40, 180), s.Lock).SceneObject;
            ui.Caption("LockText", lockMark, "LOCKED", 34);
            screen.lockMarks[i] = lockMark;
            item.AddComponent<Button>().onClick.AddListener(() => screen.Select(index));
        }
        ui.Button(buttonPrefix + "BackButton", panel, Anchor.BottomLeft, new Vector2(120, -60), new Vector2(180, 60), "BACK", screen.Back, s.Secondary);
        return screen;
    }

    /// <summary>
    /// Returns a new array one longer and leaves the given one as it was, so the caller has to
    /// store the result.
    /// </summary>
    private static SceneObject[] Append(SceneObject[] marks, SceneObject mark)
    {
        var longer = new SceneObject[marks.Length + 1];
        marks.CopyTo(longer, 0);
        longer[^1] = mark;
        return longer;
    }
}
