/*
 * Builds the fixed pieces of the garage menu and connects them to the MainMenu, SettingsLoader and
 * PurchaseConfirmation components. The class keeps no state: each method creates objects under the
 * parent it is given, and most return the piece that GarageScene.Build needs later. Call order
 * matters, because later pieces draw over earlier ones; that is why the bottom bar is built early
 * and WireBottom adds its screen buttons once those screens exist. The three windows share one
 * pattern, a full shade holding a box, switched off at the end and shown by activating the shade.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Menu;
using Slipstream.Game.Pictures;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>The garage's bars and corner pieces: title and music switch, the bottom row of buttons, the coin box and the shop window.</summary>
public static class MenuBars
{
    /// <summary>
    /// Builds the title bar and the music switch, and hands the switch to the loader. The loader
    /// must already exist, as its field is set here and its method is called on each change.
    /// </summary>
    public static void BuildTop(UiBuilder ui, SceneObject canvas, SettingsLoader loader)
    {
        var s = ui.Style;
        var bar = ui.Panel("TopBar", canvas, Anchor.Top, new Vector2(0, 40), new Vector2(1280, 80), s.Bar).SceneObject;
        ui.Label("GameTitle", bar, Anchor.Left, new Vector2(190, 0), new Vector2(340, 60), "SLIPSTREAM", 44, s.Button);

        // The music switch: its state is the stored "Music", applied and stored by the loader.
        var toggleImg = ui.Panel("MusicToggle", bar, Anchor.Right, new Vector2(-390, 0), new Vector2(176, 52), s.Secondary);
        var box = ui.Panel("CheckBox", toggleImg.SceneObject, Anchor.Left, new Vector2(24, 0), new Vector2(26, 26), new Color(0.05f, 0.06f, 0.1f));
        var check = ui.Panel("Checkmark", box.SceneObject, Anchor.Center, Vector2.Zero, new Vector2(16, 16), s.Mark);
        // The text starts as "MUSIC OFF" and is rewritten only when the toggle raises a change, so
        // the two agree at the start only while the toggle itself starts off.
        var toggleLabel = ui.Label("Label", toggleImg.SceneObject, Anchor.Right, new Vector2(-75, 0), new Vector2(140, 52), "MUSIC OFF", 24);
        var toggle = toggleImg.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        loader.musicToggle = toggle;
        toggle.onValueChanged.AddListener(on => toggleLabel.text = on ? "MUSIC ON" : "MUSIC OFF");
        // The new value is dropped, since toggleMusic takes no argument. This listener is added
        // after the caption's, and both are needed: one changes the text, the other the music.
        toggle.onValueChanged.AddListener(_ => loader.toggleMusic());
    }

    /// <summary>
    /// Creates the bar with the two buttons that need nothing but the menu. They take the
    /// right-hand side, at x 260 and 480; the centre and left stay free for WireBottom, which must
    /// be given the bar returned here.
    /// </summary>
    public static SceneObject BuildBottom(UiBuilder ui, SceneObject canvas, MainMenu menu)
    {
        var s = ui.Style;
        // The handlers below capture this settings object and read the identifiers from it at each
        // click, not while the bar is being built.
        var settings = menu.Runtime.Settings;
        var bar = ui.Panel("BottomBar", canvas, Anchor.Bottom, new Vector2(0, -55), new Vector2(1280, 110), s.Bar).SceneObject;
        ui.Button("RateButton", bar, Anchor.Center, new Vector2(260, 0), new Vector2(200, 60), "RATE US",
            () => { GarageScene.Click(); menu.OpenAPP(settings.PackageIdentifier); }, s.Secondary);
        ui.Button("MoreGamesButton", bar, Anchor.Center, new Vector2(480, 0), new Vector2(200, 60), "MORE GAMES",
            () => { GarageScene.Click(); menu.OpenDeveloper(settings.DeveloperId); }, s.Secondary);
        return bar;
    }

    /// <summary>The menu's own buttons outside the bars (QUIT; the race and the reward panel add theirs), drawn under every screen.</summary>
    public static SceneObject BuildEntries(UiBuilder ui, SceneObject canvas) => ui.Fill("MenuEntries", canvas);

    /// <summary>QUIT asks first, as Escape at the top menu does.</summary>
    public static void AddQuitButton(UiBuilder ui, SceneObject entries, SceneObject quitQuestion) =>
        ui.Button("QuitButton", entries, Anchor.TopLeft, new Vector2(60, 120), new Vector2(90, 44), "QUIT",
            () => { GarageScene.Click(); quitQuestion.SetActive(true); }, new Color(0.45f, 0.12f, 0.12f), 22);

    /// <summary>The buttons that open the screens, added once the screens exist.</summary>
    public static void WireBottom(UiBuilder ui, SceneObject bar, MainMenu menu, SceneObject bikes, SceneObject rideSettings, SceneObject graphics)
    {
        var s = ui.Style;
        // Together with BuildBottom this makes a row centred at -480, -260, 0, 260 and 480. PLAY
        // is 260 wide and reaches 130 to each side, while SETTINGS ends at -160, which leaves a
        // gap of 30. GarageScene finds "PlayButton" by its name for the first keyboard focus, so
        // renaming it would lose that focus without an error.
        ui.Button("PlayButton", bar, Anchor.Center, new Vector2(0, 0), new Vector2(260, 76), "PLAY", () => { GarageScene.Click(); menu.SetTrue(bikes); }, fontSize: 40);
        ui.Button("SettingsButton", bar, Anchor.Center, new Vector2(-260, 0), new Vector2(200, 60), "SETTINGS", () => { GarageScene.Click(); menu.SetTrue(rideSettings); }, s.Secondary);
        ui.Button("GraphicsButton", bar, Anchor.Center, new Vector2(-480, 0), new Vector2(200, 60), "GRAPHICS", () => { GarageScene.Click(); menu.SetTrue(graphics); }, s.Secondary);
    }

    /// <summary>The coin balance, kept true whatever changes it; drawn over the shops, where it is spent.</summary>
    public static SceneObject BuildCoinBox(UiBuilder ui, SceneObject canvas, MainMenu menu)
    {
        var s = ui.Style;
        // Wide enough for a balance of eight digits beside its name.
        var coinBox = ui.Panel("CoinBox", canvas, Anchor.TopRight, new Vector2(-150, 40), new Vector2(270, 52), new Color(0f, 0f, 0f, 0.5f)).SceneObject;
        var icon = ui.Panel("CoinIcon", coinBox, Anchor.Left, new Vector2(24, 0), new Vector2(32, 32), Color.White);
        icon.sprite = CardPictures.Coin;
        ui.Label("CoinsCaption", coinBox, Anchor.Left, new Vector2(72, 0), new Vector2(56, 48), "COINS", 18, s.Coin);
        // Stored in the menu before Bind is called, because the next line reads it back from
        // there. In the 270-wide box the caption ends at 100 from the left and this label starts
        // at 113, so widening either one soon makes them overlap.
        menu.totalCoins = ui.Label("TotalCoins", coinBox, Anchor.Right, new Vector2(-82, 0), new Vector2(150, 48), "0", 30, s.Coin, TextAlignment.Right);
        Slipstream.Game.Wallet.BalanceLabel.Bind(menu.totalCoins, Slipstream.Game.Vocabulary.PrefKeys.Coins);
        return coinBox;
    }

    /// <summary>The "buy this?" window of the selection screens; starts hidden.</summary>
    public static PurchaseConfirmation BuildPurchaseConfirmation(UiBuilder ui, SceneObject canvas)
    {
        var s = ui.Style;
        var shade = ui.Shade("ConfirmWindow", canvas, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var box = ui.Panel("ConfirmBox", shade, Anchor.Center, Vector2.Zero, new Vector2(640, 440), s.Panel).SceneObject;
        // The component sits on the shade rather than the box, so its SceneObject is the whole
        // window; the keyboard layer in GarageScene relies on that.
        var confirm = shade.AddComponent<PurchaseConfirmation>();
        ui.Label("ConfirmTitle", box, Anchor.Top, new Vector2(0, 45), new Vector2(580, 50), "CONFIRM PURCHASE", 34, s.Coin);
        confirm.preview = ui.Panel("ConfirmPreview", box, Anchor.Center, new Vector2(0, -60), new Vector2(240, 150), Color.White);
        // Hidden separately from the window: activating the shade alone does not bring the picture
        // back, so it has to be switched on by itself.
        confirm.preview.SceneObject.SetActive(false);
        confirm.question = ui.Label("ConfirmText", box, Anchor.Center, new Vector2(0, 50), new Vector2(600, 60), "", 28);
        // Both buttons only pass the answer on. Unlike the quit and shop windows, neither handler
        // hides the shade here; that is left to Yes and No. The name "ConfirmYes" is also looked
        // up for keyboard focus.
        ui.Button("ConfirmYes", box, Anchor.Bottom, new Vector2(-130, -60), new Vector2(220, 64), "BUY", () => { GarageScene.Click(); confirm.Yes(); });
        ui.Button("ConfirmNo", box, Anchor.Bottom, new Vector2(130, -60), new Vector2(220, 64), "CANCEL", () => { GarageScene.Click(); confirm.No(); }, s.Secondary);
        shade.SetActive(false);
        return confirm;
    }

    /// <summary>The "quit?" question that Escape at the top menu opens; starts hidden.</summary>
    public static SceneObject BuildQuitQuestion(UiBuilder ui, SceneObject canvas, MainMenu menu)
    {
        var s = ui.Style;
        var shade = ui.Shade("QuitWindow", canvas, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var box = ui.Panel("QuitBox", shade, Anchor.Center, Vector2.Zero, new Vector2(560, 260), s.Panel).SceneObject;
        ui.Label("QuitTitle", box, Anchor.Top, new Vector2(0, 60), new Vector2(520, 50), "QUIT THE GAME?", 36, s.Coin);
        // Exit is passed directly, so this button plays no click first, unlike the others built in
        // this class. "QuitYes" is the name GarageScene searches for when it focuses this window.
        ui.Button("QuitYes", box, Anchor.Bottom, new Vector2(-120, -60), new Vector2(200, 64), "QUIT", menu.Exit, new Color(0.45f, 0.12f, 0.12f));
        ui.Button("QuitNo", box, Anchor.Bottom, new Vector2(120, -60), new Vector2(200, 64), "STAY", () => { GarageScene.Click(); shade.SetActive(false); }, s.Secondary);
        // Only the shade is switched off; the box and buttons keep their own active state, so a
        // single SetActive(true) from QUIT or Escape shows the whole question.
        shade.SetActive(false);
        return shade;
    }

    /// <summary>The "not enough coins" window over everything; starts hidden.</summary>
    public static SceneObject BuildShopWindow(UiBuilder ui, SceneObject canvas)
    {
        var s = ui.Style;
        var shade = ui.Shade("ShopWindow", canvas, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var box = ui.Panel("ShopBox", shade, Anchor.Center, Vector2.Zero, new Vector2(620, 320), s.Panel).SceneObject;
        ui.Label("ShopTitle", box, Anchor.Top, new Vector2(0, 50), new Vector2(560, 50), "NOT ENOUGH COINS", 38, s.Coin);
        ui.Label("ShopText", box, Anchor.Center, new Vector2(0, -10), new Vector2(560, 80), "Ride and pass traffic at speed to earn more.", 24);
        // Closes the window by hiding it, never destroying it, so the same object can be shown
        // again.
        ui.Button("ShopClose", box, Anchor.Bottom, new Vector2(0, -55), new Vector2(200, 60), "OK", () => { GarageScene.Click(); shade.SetActive(false); });
        shade.SetActive(false);
        // GarageScene stores this one shade both as the menu's shop window and as the upgrades'
        // short window, so a change here shows in both places.
        return shade;
    }
}
