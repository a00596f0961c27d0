using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Game.Audio;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Garage;
using Slipstream.Game.Menu;
using Slipstream.Game.Pictures;
using Slipstream.Game.Race;
using Slipstream.Game.Wallet;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>
/// The "Garage" scene: the main menu. A turntable shows the bike; the menu's buttons open the bike,
/// level and drive-type screens (which lead into the run), the ride settings and the graphics panel.
/// </summary>
public static class GarageScene
{
    public const int StartingScore = 500;

    public static void Build(EngineRuntime runtime)
    {
        var rt = runtime;

        // Shared pieces first: the player and the wallet must exist before anything that uses them.
        BuildSoundManager(rt);
        if (rt.FindObjectOfType<Data>() == null) rt.CreateObject("Data").AddComponent<Data>();

        var scene = SceneBuilder.Live(rt);
        var bikeModel = Showroom.Build(scene);
        Showroom.BuildTurntable(scene, bikeModel);

        var music = scene.Node("Menu Music", null).AddComponent<AudioSource>();
        music.clip = GameClips.MusicLoop;
        music.loop = true;
        music.spatialBlend = 0f;
        // The menu starts before the loader: on a fresh installation its first-run set-up writes
        // "Music" and "MusicVolume", which the loader applies in the same frame.
        OnlineSetup.AddTo(rt);
        var menu = scene.Node("MainMenu", null).AddComponent<MainMenu>();
        menu.startingScore = StartingScore;
        var loader = scene.Node("SettingsLoader", null).AddComponent<SettingsLoader>();
        loader.musicSource = music;

        var ui = new UiBuilder(scene, UiStyle.Menu);
        var canvas = ui.Fill("Canvas", null);

        // Later widgets draw on top: the menu bars and the menu's own buttons first, then the screens
        // that cover them, then the coin balance (visible while shopping), the reward panel and the
        // windows that ask something over everything.
        MenuBars.BuildTop(ui, canvas, loader);
        var bottomBar = MenuBars.BuildBottom(ui, canvas, menu);
        VersionLabel.Build(ui, canvas);
        var entries = MenuBars.BuildEntries(ui, canvas);
        // The progress pieces sit on the menu, so every window and screen built after them covers them.
        var progress = ProgressPieces.BuildMenuPieces(ui, canvas);
        PromoSetup.AddMenuIcon(ui, canvas);
        var promoWindow = PromoSetup.AddPanel(ui, canvas).SceneObject;

        var bikes = ui.Screen("BikeSelectionPanel", canvas, "CHOOSE YOUR BIKE");
        var levels = ui.Screen("LevelSelectionPanel", canvas, "CHOOSE A ROAD");
        var driveTypes = ui.Screen("DriveTypeSelectionPanel", canvas, "CHOOSE A DRIVE TYPE");
        var bikeScreen = SelectionScreens.Fill<BikeSelection>(ui, bikes, menu, ShopCatalog.Bikes, "Bike", i => CardPictures.Bike(ShopCatalog.Bikes[i]));
        ProgressPieces.BuildScreens(ui, canvas, bikes, progress);
        var levelScreen = SelectionScreens.Fill<LevelSelection>(ui, levels, menu, ShopCatalog.Levels, "Level", i => CardPictures.Level(ShopCatalog.Levels[i]));
        var driveScreen = SelectionScreens.Fill<DriveTypeSelection>(ui, driveTypes, menu, ShopCatalog.DriveTypes, "DriveType", CardPictures.DriveType);
        bikeScreen.nextScreen = levels;
        levelScreen.previousScreen = bikes;
        levelScreen.nextScreen = driveTypes;
        driveScreen.previousScreen = levels;

        var rideSettings = SettingsPanels.BuildRideSettings(ui, canvas, music);
        var graphics = SettingsPanels.BuildGraphics(ui, canvas);
        MenuBars.WireBottom(ui, bottomBar, menu, bikes, rideSettings, graphics);
        var race = Slipstream.Game.Scenes.Race.RaceMenuScreens.Build(ui, canvas, entries);

        var coinBox = MenuBars.BuildCoinBox(ui, canvas, menu);
        var reward = AdPlacements.AddRewardPanel(ui, canvas, entries, Click);
        var rewardContent = reward.SceneObject.Transform.GetChild(0).SceneObject;
        var replays = ReplayScreens.Build(ui, canvas, entries);
        if (rt.Settings.DebugKeys) AdPlacements.AddDeveloperMenu(ui, canvas, entries, Click);
        AdPlacements.AddCaller(ui, bikes, Slipstream.Game.Ads.AdsCaller.AdLocation.Selection);
        menu.shopWindow = MenuBars.BuildShopWindow(ui, canvas);
        AdPlacements.AddListener(rt);
        AdPlacements.AddMainMenu(ui);
        var confirm = MenuBars.BuildPurchaseConfirmation(ui, canvas);
        bikeScreen.confirmation = levelScreen.confirmation = driveScreen.confirmation = confirm;
        progress.Upgrades.confirmation = confirm;
        progress.Upgrades.shortWindow = menu.shopWindow;
        var carGarage = race.garageScreen?.GetComponent<CarGarage>();
        if (carGarage != null) carGarage.confirmation = confirm;
        var quit = MenuBars.BuildQuitQuestion(ui, canvas, menu);
        MenuBars.AddQuitButton(ui, entries, quit);

        // The coin balance belongs to the menu and its shops, not to the race's screens or the settings.
        var hide = canvas.AddComponent<HideUnderWindows>();
        hide.target = coinBox;
        hide.windows.AddRange(new[] { race.SceneObject, rideSettings, graphics, rewardContent });

        // The keyboard: the top-most open window takes the keys; Escape goes back, and at the top asks before quitting.
        var keys = canvas.AddComponent<MenuKeyboard>();
        keys.focusMark = MenuKeyboard.BuildMark(ui, canvas);
        keys.layers.Add(new MenuKeyboard.Layer(quit, () => quit.SetActive(false), () => Button(quit, "QuitYes")));
        keys.layers.Add(new MenuKeyboard.Layer(replays.Name.panel!, replays.Name.Cancel));
        keys.layers.Add(new MenuKeyboard.Layer(replays.Board.panel!, replays.Board.Close));
        keys.layers.Add(new MenuKeyboard.Layer(replays.Watch, () => replays.Watch.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(confirm.SceneObject, confirm.No, () => Button(confirm.SceneObject, "ConfirmYes")));
        keys.layers.Add(new MenuKeyboard.Layer(menu.shopWindow, () => menu.shopWindow.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(rewardContent, reward.Close, () => Button(rewardContent, "Pack1Button")));
        if (race.garageScreen != null)
        {
            var shortfall = carGarage?.shortfallWindow;
            if (shortfall != null) keys.layers.Add(new MenuKeyboard.Layer(shortfall, () => shortfall.SetActive(false)));
            keys.layers.Add(new MenuKeyboard.Layer(race.garageScreen, () => race.garageScreen.SetActive(false),
                () => Chosen(carGarage?.carEntries, carGarage?.SelectedCar ?? 0)));
        }
        if (race.controlsScreen != null)
            keys.layers.Add(new MenuKeyboard.Layer(race.controlsScreen, () => race.controlsScreen.SetActive(false),
                () => Marked(race.controlsScreen.GetComponent<RaceControlScreen>()?.controllerEntries)));
        keys.layers.Add(new MenuKeyboard.Layer(race.SceneObject, race.Close, () => Button(race.SceneObject, "RaceStartButton")));
        keys.layers.Add(new MenuKeyboard.Layer(progress.Records.SceneObject, progress.Records.Close, () => Button(progress.Records.SceneObject, "RecordsNext")));
        keys.layers.Add(new MenuKeyboard.Layer(rideSettings, () => rideSettings.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(graphics, () => graphics.SetActive(false), () => Marked(graphics.GetComponent<ZR_GraphicsLevel>()?.qualityImages)));
        keys.layers.Add(new MenuKeyboard.Layer(driveTypes, driveScreen.Back, () => Chosen(driveScreen)));
        keys.layers.Add(new MenuKeyboard.Layer(levels, levelScreen.Back, () => Chosen(levelScreen)));
        keys.layers.Add(new MenuKeyboard.Layer(bikes, bikeScreen.Back, () => Chosen(bikeScreen)));
        keys.layers.Add(new MenuKeyboard.Layer(canvas, () => quit.SetActive(true), () => Button(bottomBar, "PlayButton")));
        var controls = Slipstream.Game.Scenes.Controls.ControlsScreens.AddToGarage(ui, canvas, rideSettings, keys);
        Slipstream.Game.Scenes.Progress.ProgressScreens.AddToGarage(ui, canvas, entries, controls.Screen, keys);

        // The promotion window opens over the menu's right column: while it is up, the column steps aside.
        foreach (var piece in new[] { progress.Side, Button(entries, "AchievementsButton")?.SceneObject, Button(entries, "ControlsEntryButton")?.SceneObject })
        {
            if (piece == null) continue;
            var aside = canvas.AddComponent<HideUnderWindows>();
            aside.target = piece;
            aside.windows.Add(promoWindow);
        }
    }

    /// <summary>The button called <paramref name="name"/> under <paramref name="root"/>, for a window's first focus.</summary>
    private static Engine.Core.Component? Button(SceneObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Engine.UI.Button>())
            if (b.SceneObject.Name == name) return b;
        return null;
    }

    /// <summary>A selection screen opens with its current choice focused.</summary>
    private static Engine.Core.Component? Chosen(SelectionScreen screen) =>
        screen.SceneObject.GetComponentsInChildren<Engine.UI.Button>().FirstOrDefault(b => b.SceneObject.Name.EndsWith("Item" + screen.CurrentIndex, StringComparison.Ordinal));

    /// <summary>The entry whose mark (its first child) is shown: the current choice of a row of entries.</summary>
    private static Engine.Core.Component? Marked(Engine.UI.Image[]? entries)
    {
        if (entries == null) return null;
        foreach (var e in entries)
            if (e != null && e.Transform.ChildCount > 0 && e.Transform.GetChild(0).SceneObject.ActiveSelf) return e.GetComponent<Engine.UI.Button>();
        return null;
    }

    private static Engine.Core.Component? Chosen(Engine.UI.Image[]? entries, int index) =>
        entries is { Length: > 0 } ? entries[Slipstream.Game.Race.CarCatalog.IndexOfCar(index) % entries.Length].SceneObject.GetComponent<Engine.UI.Button>() : null;

    /// <summary>The shared click of every menu button.</summary>
    internal static void Click() => ButtonClick.Play();

    private static SoundManager BuildSoundManager(EngineRuntime rt)
    {
        var obj = rt.CreateObject("SoundManager");
        obj.SetActive(false);
        var bg = obj.AddComponent<AudioSource>();
        bg.spatialBlend = 0f;
        bg.loop = true;
        var fx = obj.AddComponent<AudioSource>();
        fx.spatialBlend = 0f;
        var sm = obj.AddComponent<SoundManager>();
        sm.bgAudioSource = bg;
        sm.soundsAudioSource = fx;
        sm.buttonClickClip = GameClips.ButtonClick;
        sm.coinPopClip = GameClips.CoinPop;
        sm.coinPickClip = GameClips.CoinPick;
        sm.coinsCollectClip = GameClips.CoinsCollect;
        // Waking now applies the single-player rule: a copy in a later visit removes itself.
        obj.SetActive(true);
        return sm;
    }
}
