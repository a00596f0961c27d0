using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Game.Menu;
using Slipstream.Game.Platform.Audio;
using Slipstream.Game.Platform.Motorbike;
using Slipstream.Game.Platform.Motorbike.Selection;
using Slipstream.Game.Scenes.Building;
using Slipstream.Game.Wallet;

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

        // Later widgets draw on top: the menu bars first, then the screens that cover them, then the
        // coin balance (visible while shopping) and the shop window over everything.
        MenuBars.BuildTop(ui, canvas, loader);
        var bottomBar = MenuBars.BuildBottom(ui, canvas, menu);
        VersionLabel.Build(ui, canvas);
        PromoSetup.AddMenuIcon(ui, canvas);
        PromoSetup.AddPanel(ui, canvas);

        var bikes = ui.Screen("BikeSelectionPanel", canvas, "CHOOSE YOUR BIKE");
        var levels = ui.Screen("LevelSelectionPanel", canvas, "CHOOSE A ROAD");
        var driveTypes = ui.Screen("DriveTypeSelectionPanel", canvas, "CHOOSE A DRIVE TYPE");
        var bikeScreen = SelectionScreens.Fill<BikeSelection>(ui, bikes, menu, ShopCatalog.Bikes, "Bike", i => CardPictures.Bike(ShopCatalog.Bikes[i]));
        var levelScreen = SelectionScreens.Fill<LevelSelection>(ui, levels, menu, ShopCatalog.Levels, "Level", i => CardPictures.Level(ShopCatalog.Levels[i]));
        var driveScreen = SelectionScreens.Fill<DriveTypeSelection>(ui, driveTypes, menu, ShopCatalog.DriveTypes, "DriveType", CardPictures.DriveType);
        bikeScreen.nextScreen = levels;
        levelScreen.previousScreen = bikes;
        levelScreen.nextScreen = driveTypes;
        driveScreen.previousScreen = levels;

        var rideSettings = SettingsPanels.BuildRideSettings(ui, canvas, music);
        var graphics = SettingsPanels.BuildGraphics(ui, canvas);
        MenuBars.WireBottom(ui, bottomBar, menu, bikes, rideSettings, graphics);
        var race = Race.RaceMenuScreens.Build(ui, canvas);

        MenuBars.BuildCoinBox(ui, canvas, menu);
        var reward = AdPlacements.AddRewardPanel(ui, canvas, Click);
        var replays = ReplayScreens.Build(ui, canvas);
        if (rt.Settings.DebugKeys) AdPlacements.AddDeveloperMenu(ui, canvas, Click);
        AdPlacements.AddCaller(ui, bikes, Slipstream.Game.Ads.AdsCaller.AdLocation.Selection);
        menu.shopWindow = MenuBars.BuildShopWindow(ui, canvas);
        AdPlacements.AddListener(rt);
        AdPlacements.AddMainMenu(ui);
        var confirm = MenuBars.BuildPurchaseConfirmation(ui, canvas);
        bikeScreen.confirmation = levelScreen.confirmation = driveScreen.confirmation = confirm;
        var quit = MenuBars.BuildQuitQuestion(ui, canvas, menu);

        // The keyboard: the top-most open window takes the keys; Escape goes back, and at the top asks before quitting.
        var keys = canvas.AddComponent<MenuKeyboard>();
        keys.focusMark = MenuKeyboard.BuildMark(ui, canvas);
        keys.layers.Add(new MenuKeyboard.Layer(quit, () => quit.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(replays.Name.panel!, replays.Name.Cancel));
        keys.layers.Add(new MenuKeyboard.Layer(replays.Board.panel!, replays.Board.Close));
        keys.layers.Add(new MenuKeyboard.Layer(replays.Watch, () => replays.Watch.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(confirm.SceneObject, confirm.No));
        keys.layers.Add(new MenuKeyboard.Layer(menu.shopWindow, () => menu.shopWindow.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(reward.SceneObject.Transform.GetChild(0).SceneObject, reward.Close));
        if (race.garageScreen != null) keys.layers.Add(new MenuKeyboard.Layer(race.garageScreen, () => race.garageScreen.SetActive(false)));
        if (race.controlsScreen != null) keys.layers.Add(new MenuKeyboard.Layer(race.controlsScreen, () => race.controlsScreen.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(race.SceneObject, race.Close));
        keys.layers.Add(new MenuKeyboard.Layer(rideSettings, () => rideSettings.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(graphics, () => graphics.SetActive(false)));
        keys.layers.Add(new MenuKeyboard.Layer(driveTypes, driveScreen.Back));
        keys.layers.Add(new MenuKeyboard.Layer(levels, levelScreen.Back));
        keys.layers.Add(new MenuKeyboard.Layer(bikes, bikeScreen.Back));
        keys.layers.Add(new MenuKeyboard.Layer(canvas, () => quit.SetActive(true)));
    }

    /// <summary>The shared click of every menu button.</summary>
    internal static void Click()
    {
        var s = SoundManager.instance;
        s?.PlayOneShotClip(s.buttonClickClip);
    }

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
