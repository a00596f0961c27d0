/*
 * Builds the race menus as a small tree of screens. Build puts the RACE button on the entries
 * object and the race menu on the canvas, then hangs the car garage and the control screen under
 * the race menu, so these two can only show while it is active. Clicks run methods of RaceMenu,
 * CarGarage and RaceControlScreen, whose image and text fields are filled here. Entry makes the
 * selectable tiles, CashBox the balance display, and Opaque stops the race menu showing through a
 * screen laid over it.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Race;

namespace Slipstream.Game.Scenes.Race;

/// <summary>
/// The race's menus in the garage: the "RACE" entry, the race menu (mode choice, cash, start), the
/// car garage (cars and paints bought with the race's cash, "Currency") and the control-type screen.
/// The race's money is called CASH on every screen.
/// </summary>
public static class RaceMenuScreens
{
    /// <summary>
    /// Shared by the cash box and the result screen's credit row, which reads "CASH EARNED".
    /// </summary>
    public const string MoneyName = "CASH";

    /// <summary>
    /// Builds the entry on <paramref name="entries"/> (drawn under every screen) and the screens on
    /// <paramref name="canvas"/>; returns the race menu.
    /// </summary>
    public static RaceMenu Build(UiBuilder ui, SceneObject canvas, SceneObject entries)
    {
        var s = ui.Style;
        var entry = ui.Button("RaceButton", entries, Anchor.Left, new Vector2(120, 20), new Vector2(200, 76), "RACE", fontSize: 36);
        var panel = ui.Screen("RaceMenuPanel", canvas, "CAR RACE");
        var menu = panel.AddComponent<RaceMenu>();
        entry.onClick.AddListener(() => { CarGarage.Click(); panel.SetActive(true); });

        ui.Label("ModeCaption", panel, Anchor.Center, new Vector2(0, -190), new Vector2(600, 40), "MODE", 28);
        menu.modeEntries = new Image[RaceModeController.ModeCount];
        // Tiles are 220 wide and 250 apart. Three modes would stand at -250, 0 and 250, four at
        // -375, -125, 125 and 375.
        for (int i = 0; i < RaceModeController.ModeCount; i++)
        {
            // A copy for the click handler. A for loop has one i for all its passes, so without
            // the copy each tile would call SetMode with ModeCount, the value i ends on.
            int mode = i;
            // The row of entries stays centred however many modes the table holds.
            menu.modeEntries[i] = Entry(ui, "Mode" + i, panel, new Vector2((i - (RaceModeController.ModeCount - 1) / 2f) * 250f, -120), RaceModes.All[i].Name, () => menu.SetMode(mode));
        }
        ui.Label("ModeHelp", panel, Anchor.Center, new Vector2(0, -50), new Vector2(1100, 40),
            RaceModes.HelpLine, 20, new Color(0.8f, 0.85f, 0.95f));

        menu.currencyText = CashBox(ui, panel, "RaceCurrency");

        // These handlers run on a click, so they may be wired before garageScreen and
        // controlsScreen are assigned further down.
        ui.Button("RaceGarageButton", panel, Anchor.Center, new Vector2(-250, 60), new Vector2(220, 64), "CAR GARAGE", menu.OpenGarage, s.Secondary);
        ui.Button("RaceControlsButton", panel, Anchor.Center, new Vector2(0, 60), new Vector2(220, 64), "CONTROLS", menu.OpenControls, s.Secondary);
        ui.Button("RaceBackButton", panel, Anchor.Center, new Vector2(250, 60), new Vector2(220, 64), "BACK", menu.Close, s.Secondary);
        ui.Button("RaceStartButton", panel, Anchor.Bottom, new Vector2(0, -90), new Vector2(300, 84), "START", menu.StartRace, fontSize: 40);

        // Built last, so both screens come after the race menu's own controls and draw over them.
        menu.garageScreen = BuildGarage(ui, panel, menu);
        menu.controlsScreen = BuildControls(ui, panel);
        return menu;
    }

    /// <summary>
    /// Builds the garage over the race menu. The menu is passed in only so that DONE can refresh
    /// it. Car and paint arrays share the catalogue's indexes, so entry i, price i and the number
    /// sent on a click mean the same item.
    /// </summary>
    private static SceneObject BuildGarage(UiBuilder ui, SceneObject parent, RaceMenu menu)
    {
        var s = ui.Style;
        var screen = Opaque(ui, ui.Screen("CarGaragePanel", parent, "CAR GARAGE"));
        var garage = screen.AddComponent<CarGarage>();
        ui.Label("CarsCaption", screen, Anchor.Center, new Vector2(0, -200), new Vector2(600, 40), "CARS", 28);
        garage.carEntries = new Image[CarCatalog.Cars.Length];
        garage.carPrices = new Text[CarCatalog.Cars.Length];
        for (int i = 0; i < CarCatalog.Cars.Length; i++)
        {
            int car = i;
            var c = CarCatalog.Cars[i];
            // The fixed 1.5 centres a row of four cars, from -375 to 375; another number of cars
            // needs another constant here and in the two labels below.
            garage.carEntries[i] = Entry(ui, "Car" + i, screen, new Vector2((i - 1.5f) * 250f, -130), c.Name, () => garage.SelectCar(car));
            garage.carPrices[i] = ui.Label("CarPrice" + i, screen, Anchor.Center, new Vector2((i - 1.5f) * 250f, -80), new Vector2(220, 30), "", 20, Cash);
            // Multiplying by 3.6 turns metres per second into km/h, and the cast drops the
            // fraction: 41.9 gives 150.84 and shows 150. The figure is the catalogue's and is
            // written once, so upgrades do not change it.
            ui.Label("CarStats" + i, screen, Anchor.Center, new Vector2((i - 1.5f) * 250f, -52), new Vector2(220, 26),
                $"{(int)(c.MaxSpeed * 3.6f)} KMH TOP", 18, new Color(0.8f, 0.85f, 0.95f));
        }
        ui.Label("PaintsCaption", screen, Anchor.Center, new Vector2(0, 10), new Vector2(600, 40), "PAINT", 28);
        garage.paintEntries = new Image[CarCatalog.Paints.Length];
        garage.paintPrices = new Text[CarCatalog.Paints.Length];
        for (int i = 0; i < CarCatalog.Paints.Length; i++)
        {
            int paint = i;
            var p = CarCatalog.Paints[i];
            // The fixed 2.5 centres six paints, from -450 to 450. At 180 apart, the 160-wide tiles
            // keep a gap of 20.
            float x = (i - 2.5f) * 180f;
            garage.paintEntries[i] = Entry(ui, "Paint" + i, screen, new Vector2(x, 80), p.Name, () => garage.SelectPaint(paint), 160, p.Paint);
            garage.paintPrices[i] = ui.Label("PaintPrice" + i, screen, Anchor.Center, new Vector2(x, 130), new Vector2(160, 30), "", 20, Cash);
        }
        garage.currencyText = CashBox(ui, screen, "GarageCurrency");
        // The chosen car in its paint; a purchase asks with the car as it would be.
        ui.Label("CarPreviewCaption", screen, Anchor.TopRight, new Vector2(-130, 30), new Vector2(200, 24), "YOUR CAR", 18);
        garage.preview = ui.Panel("CarPreview", screen, Anchor.TopRight, new Vector2(-130, 110), new Vector2(200, 125), Color.White);
        // Takes car and paint as arguments and does not read the stored choice, so a picture can
        // be made of a pair not yet chosen.
        garage.pictureOf = (car, paint) => Slipstream.Game.Pictures.CardPictures.Car(CarCatalog.Car(car), CarCatalog.Paint(paint));
        // Closes the garage first, then refreshes the race menu beneath it, as cash and choices
        // may have changed meanwhile.
        ui.Button("CarGarageClose", screen, Anchor.Bottom, new Vector2(0, -70), new Vector2(220, 64), "DONE", () => { garage.Close(); menu.Refresh(); });
        // Added before the shortfall window, so that window's shade covers the upgrade row as
        // well.
        var upgrades = CarUpgradeRow.Build(ui, screen);

        // The box is a child of the shade, so switching the shade alone shows or hides the whole
        // window.
        var shade = ui.Shade("CurrencyShortWindow", screen, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var window = ui.Panel("CurrencyShortBox", shade, Anchor.Center, Vector2.Zero, new Vector2(620, 300), s.Panel).SceneObject;
        ui.Label("CurrencyShortTitle", window, Anchor.Top, new Vector2(0, 50), new Vector2(560, 50), "NOT ENOUGH CASH", 38, Cash);
        ui.Label("CurrencyShortText", window, Anchor.Center, new Vector2(0, -10), new Vector2(560, 80), "Race, and pass traffic closely, to earn more.", 24);
        ui.Button("CurrencyShortClose", window, Anchor.Bottom, new Vector2(0, -55), new Vector2(200, 60), "OK", () => { CarGarage.Click(); shade.SetActive(false); });
        shade.SetActive(false);
        // The garage and the upgrade row share this one window, whichever purchase falls short.
        garage.shortfallWindow = shade;
        upgrades.shortWindow = shade;
        return screen;
    }

    /// <summary>
    /// Builds the steering choice and the light switch over the race menu. Unlike the garage it
    /// needs no reference to the menu, as DONE only calls the control screen's own Close.
    /// </summary>
    private static SceneObject BuildControls(UiBuilder ui, SceneObject parent)
    {
        var screen = Opaque(ui, ui.Screen("RaceControlsPanel", parent, "RACE CONTROLS"));
        var controls = screen.AddComponent<RaceControlScreen>();
        ui.Label("SteeringCaption", screen, Anchor.Center, new Vector2(0, -150), new Vector2(600, 40), "STEERING", 28);
        // The position in this list is the number given to SetControllerType: 0 for BUTTONS, 1 for
        // TILT. Reordering the names would change what each tile selects.
        string[] names = { "BUTTONS", "TILT" };
        controls.controllerEntries = new Image[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            int type = i;
            controls.controllerEntries[i] = Entry(ui, "RaceControl" + names[i], screen, new Vector2((i - 0.5f) * 240f, -90), names[i], () => controls.SetControllerType(type));
        }
        ui.Label("EffectsCaption", screen, Anchor.Center, new Vector2(0, 10), new Vector2(600, 40), "IMAGE EFFECTS", 28);
        // A lone tile that switches on and off, where the steering tiles pick one of a row.
        controls.hqLightsEntry = Entry(ui, "RaceHQLights", screen, new Vector2(0, 70), "HQ LIGHTS", controls.ToggleHQLights);
        ui.Button("RaceControlsClose", screen, Anchor.Bottom, new Vector2(0, -70), new Vector2(220, 64), "DONE", controls.Close);
        return screen;
    }

    /// <summary>The race's money colour: the green of its banknote, unlike the gold of the bike's coins.</summary>
    public static readonly Color Cash = new(0.45f, 0.9f, 0.5f);

    /// <summary>The cash balance in a screen's top-left corner: the note, the word and the stored "Currency", kept true.</summary>
    public static Text CashBox(UiBuilder ui, SceneObject screen, string name)
    {
        // The child names are derived from the given name, and the amount itself carries it
        // unchanged.
        var box = ui.Panel(name + "Box", screen, Anchor.TopLeft, new Vector2(160, 40), new Vector2(270, 52), new Color(0f, 0f, 0f, 0.5f)).SceneObject;
        ui.Panel(name + "Icon", box, Anchor.Left, new Vector2(24, 0), new Vector2(32, 32), Color.White).sprite = Slipstream.Game.Pictures.CardPictures.Cash;
        ui.Label(name + "Caption", box, Anchor.Left, new Vector2(70, 0), new Vector2(50, 48), MoneyName, 18, Cash);
        // Shows "0" only until the binding below supplies the stored balance.
        var label = ui.Label(name, box, Anchor.Right, new Vector2(-82, 0), new Vector2(150, 48), "0", 30, Cash, TextAlignment.Right);
        Slipstream.Game.Wallet.BalanceLabel.Bind(label, Slipstream.Game.Vocabulary.PrefKeys.Currency);
        return label;
    }

    /// <summary>A screen opened over the race menu hides it completely.</summary>
    private static SceneObject Opaque(UiBuilder ui, SceneObject screen)
    {
        // The with expression changes a copy, so the shared style keeps its own alpha. The screen
        // must carry an Image, or this line throws.
        screen.GetComponent<Image>()!.color = ui.Style.Panel with { a = 1f };
        return screen;
    }

    /// <summary>A panel entry whose first child is its selection mark.</summary>
    private static Image Entry(UiBuilder ui, string name, SceneObject parent, Vector2 offset, string caption, Action onClick, float width = 220f, Color? color = null)
    {
        // Without a colour the tile takes the style's and the caption keeps its default. With one,
        // the weighted brightness decides the text: yellow (1, 0.85, 0.1) gives about 0.81, above
        // 0.6, so dark text; red (0.8, 0.1, 0.1) gives about 0.31, so the default stays.
        var img = ui.Panel(name, parent, Anchor.Center, offset, new Vector2(width, 64), color ?? ui.Style.Item);
        // Created before the caption because it has to remain the first child. It is 20 narrower
        // than the tile: 200 on a 220 tile, 140 on a 160 one.
        var mark = ui.Panel("Mark", img.SceneObject, Anchor.Bottom, new Vector2(0, -4), new Vector2(width - 20f, 8), ui.Style.Mark);
        mark.SceneObject.SetActive(false);
        // Dark text on a light paint (yellow, white), light text on the rest.
        ui.Caption("Label", img.SceneObject, caption, 24, color is { } c && 0.299f * c.r + 0.587f * c.g + 0.114f * c.b > 0.6f ? new Color(0.1f, 0.1f, 0.12f) : null);
        // The button goes on the tile itself, so the whole tile takes the click and not just its
        // caption.
        img.SceneObject.AddComponent<Button>().onClick.AddListener(onClick);
        return img;
    }
}
