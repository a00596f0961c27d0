using System.Globalization;
using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Cameras;
using Slipstream.Game.Menu;
using Slipstream.Game.Platform.Audio;
using Slipstream.Game.Platform;
using Slipstream.Game.Platform.Motorbike.Selection;
using Slipstream.Game.Scenes.Models;
using Slipstream.Game.Wallet;
using EngineCamera = Slipstream.Engine.Rendering.Camera;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes;

/// <summary>
/// The "Garage" scene: the main menu. A turntable shows the bike; the menu's buttons open the bike,
/// level and drive-type screens (which lead into the run), the ride settings and the graphics panel.
/// </summary>
public static class GarageScene
{
    public const int StartingScore = 500;

    public static readonly string[] BikeNames = { "STREET", "SPORT", "HYPER" };
    public static readonly int[] BikePrices = { 0, 2000, 5000 };
    public static readonly string[] LevelNames = { "HIGHWAY", "DESERT", "NIGHT CITY" };
    public static readonly int[] LevelPrices = { 0, 1000, 3000 };
    /// <summary>Drive types as the run reads them: 0 and 2 timed, 2 and 3 without the traffic spawner.</summary>
    public static readonly string[] DriveTypeNames = { "CHECKPOINT", "ENDLESS", "TIME ATTACK", "FREE RIDE" };
    public static readonly int[] DriveTypePrices = { 0, 500, 1500, 2500 };

    public static void Build(EngineRuntime runtime)
    {
        var rt = runtime;

        // Shared pieces first: the player and the wallet must exist before anything that uses them.
        BuildSoundManager(rt);
        if (rt.FindObjectOfType<Data>() == null) rt.CreateObject("Data").AddComponent<Data>();

        BuildWorld(rt, out var bikeModel);
        BuildTurntable(rt, bikeModel);

        var music = rt.CreateObject("Menu Music").AddComponent<AudioSource>();
        music.clip = GameClips.MusicLoop;
        music.loop = true;
        music.spatialBlend = 0f;
        // The menu starts before the loader: on a fresh installation its first-run set-up writes
        // "Music" and "MusicVolume", which the loader applies in the same frame.
        var menu = rt.CreateObject("MainMenu").AddComponent<MainMenu>();
        menu.startingScore = StartingScore;
        var loader = rt.CreateObject("SettingsLoader").AddComponent<SettingsLoader>();
        loader.musicSource = music;

        var canvas = MenuUi.Widget(rt, "Canvas", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero).Transform;

        // Later widgets draw on top: the menu bars first, then the screens that cover them, then the
        // coin balance (visible while shopping) and the shop window over everything.
        BuildTopBar(rt, canvas, loader);
        var bottomBar = BuildBottomBar(rt, canvas, menu);

        var bikes = MenuUi.Screen(rt, "BikeSelectionPanel", canvas, "CHOOSE YOUR BIKE");
        var levels = MenuUi.Screen(rt, "LevelSelectionPanel", canvas, "CHOOSE A ROAD");
        var driveTypes = MenuUi.Screen(rt, "DriveTypeSelectionPanel", canvas, "CHOOSE A DRIVE TYPE");
        var bikeScreen = FillSelection<BikeSelection>(rt, bikes, menu, BikeNames, BikePrices, "Bike");
        var levelScreen = FillSelection<LevelSelection>(rt, levels, menu, LevelNames, LevelPrices, "Level");
        var driveScreen = FillSelection<DriveTypeSelection>(rt, driveTypes, menu, DriveTypeNames, DriveTypePrices, "DriveType");
        bikeScreen.nextScreen = levels;
        levelScreen.previousScreen = bikes;
        levelScreen.nextScreen = driveTypes;
        driveScreen.previousScreen = levels;

        var rideSettings = BuildRideSettings(rt, canvas, music);
        var graphics = BuildGraphicsPanel(rt, canvas);
        WireBottomBar(rt, bottomBar, menu, bikes, rideSettings, graphics);

        BuildCoinBox(rt, canvas, menu);
        menu.shopWindow = BuildShopWindow(rt, canvas);
    }

    // ----- shared sound player -----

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

    // ----- 3D: showroom, bike, light, turntable -----

    private static void BuildWorld(EngineRuntime rt, out SceneObject bikeModel)
    {
        var light = rt.CreateObject("Directional Light");
        var l = light.AddComponent<Light>();
        l.type = LightType.Directional;
        l.intensity = 1.1f;
        light.AddComponent<ZR_DirectionalLight_RT>();
        light.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);

        var floor = Primitive(rt, "Showroom Floor", null, PrimitiveMesh.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(7f, 0.1f, 7f), new Color(0.22f, 0.23f, 0.27f));
        floor.AddComponent<LightmapBase>().lightmapId = 0;
        Primitive(rt, "Turntable Ring", null, PrimitiveMesh.Cylinder, new Vector3(0, 0.0f, 0), new Vector3(4.2f, 0.06f, 4.2f), new Color(0.93f, 0.42f, 0.1f));
        Primitive(rt, "Turntable Top", null, PrimitiveMesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(4f, 0.06f, 4f), new Color(0.32f, 0.33f, 0.38f));
        Primitive(rt, "Back Wall", null, PrimitiveMesh.Box, new Vector3(0, 3f, 9f), new Vector3(30f, 8f, 0.2f), new Color(0.12f, 0.14f, 0.2f));

        bikeModel = rt.CreateObject("BikeModel");
        var col = bikeModel.AddComponent<BoxCollider>();
        col.center = new Vector3(0f, 0.7f, 0f);
        col.size = new Vector3(2.2f, 1.4f, 0.8f);
        bikeModel.AddComponent<@object>();
        BuildBikeModel(rt, bikeModel.Transform);
    }

    /// <summary>The run's motorbike model, turned so its length runs along x and the menu camera sees its side.</summary>
    public static void BuildBikeModel(EngineRuntime rt, Transform parent)
    {
        var mount = rt.CreateObject("Bike Mount", parent);
        mount.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        MotorbikeModel.Build(mount, MotorbikeLook.Sport, wheelSpin: 0f);
    }

    private static void BuildTurntable(EngineRuntime rt, SceneObject bikeModel)
    {
        var pivot = rt.CreateObject("Turntable");
        var rig = rt.CreateObject("CameraRig");
        var camObj = rt.CreateObject("Main Camera", rig.Transform);
        camObj.Tag = Tags.MainCamera;
        camObj.Transform.LocalPosition = new Vector3(0f, 1.7f, -5.2f);
        camObj.Transform.LocalEulerAngles = new Vector3(12f, 0f, 0f);
        var cam = camObj.AddComponent<EngineCamera>();
        cam.fieldOfView = 45f;
        cam.backgroundColor = new Color(0.08f, 0.1f, 0.16f);
        camObj.AddComponent<AudioListener>();
        var orbit = camObj.AddComponent<OrbitCamera>();
        orbit.target = bikeModel.Transform;

        var turn = pivot.AddComponent<CamRotate>();
        turn.camObj = rig.Transform;
        turn.target = pivot.Transform;
    }

    private static SceneObject Primitive(EngineRuntime rt, string name, Transform? parent, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = rt.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return o;
    }

    // ----- menu bars -----

    private static void BuildTopBar(EngineRuntime rt, Transform canvas, SettingsLoader loader)
    {
        var bar = MenuUi.Panel(rt, "TopBar", canvas, Anchor.Top, new Vector2(0, 40), new Vector2(1280, 80), MenuUi.BarColor).Transform;
        MenuUi.Label(rt, "GameTitle", bar, Anchor.Left, new Vector2(190, 0), new Vector2(340, 60), "SLIPSTREAM", 44, MenuUi.ButtonColor);

        // The music switch: its state is the stored "Music", applied and stored by the loader.
        var toggleImg = MenuUi.Panel(rt, "MusicToggle", bar, Anchor.Right, new Vector2(-390, 0), new Vector2(190, 52), MenuUi.SecondaryColor);
        var box = MenuUi.Panel(rt, "CheckBox", toggleImg.Transform, Anchor.Left, new Vector2(24, 0), new Vector2(26, 26), new Color(0.05f, 0.06f, 0.1f));
        var check = MenuUi.Panel(rt, "Checkmark", box.Transform, Anchor.Center, Vector2.Zero, new Vector2(16, 16), MenuUi.MarkColor);
        var toggleLabel = MenuUi.Label(rt, "Label", toggleImg.Transform, Anchor.Right, new Vector2(-75, 0), new Vector2(140, 52), "MUSIC OFF", 24);
        var toggle = toggleImg.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        loader.musicToggle = toggle;
        toggle.onValueChanged.AddListener(on => toggleLabel.text = on ? "MUSIC ON" : "MUSIC OFF");
        toggle.onValueChanged.AddListener(_ => loader.toggleMusic());
    }

    private static void BuildCoinBox(EngineRuntime rt, Transform canvas, MainMenu menu)
    {
        var coinBox = MenuUi.Panel(rt, "CoinBox", canvas, Anchor.TopRight, new Vector2(-150, 40), new Vector2(240, 52), new Color(0f, 0f, 0f, 0.5f)).Transform;
        MenuUi.Panel(rt, "CoinIcon", coinBox, Anchor.Left, new Vector2(28, 0), new Vector2(32, 32), MenuUi.CoinColor);
        menu.totalCoins = MenuUi.Label(rt, "TotalCoins", coinBox, Anchor.Right, new Vector2(-90, 0), new Vector2(160, 48), "0", 32, MenuUi.CoinColor, TextAlignment.Right);
    }

    private static Transform BuildBottomBar(EngineRuntime rt, Transform canvas, MainMenu menu)
    {
        var bar = MenuUi.Panel(rt, "BottomBar", canvas, Anchor.Bottom, new Vector2(0, -55), new Vector2(1280, 110), MenuUi.BarColor).Transform;
        MenuUi.Button(rt, "RateButton", bar, Anchor.Center, new Vector2(260, 0), new Vector2(200, 60), "RATE US",
            () => { Click(); menu.OpenAPP(rt.Settings.PackageIdentifier); }, MenuUi.SecondaryColor);
        MenuUi.Button(rt, "MoreGamesButton", bar, Anchor.Center, new Vector2(480, 0), new Vector2(200, 60), "MORE GAMES",
            () => { Click(); menu.OpenDeveloper(rt.Settings.DeveloperId); }, MenuUi.SecondaryColor);
        MenuUi.Button(rt, "QuitButton", canvas, Anchor.TopLeft, new Vector2(60, 120), new Vector2(90, 44), "QUIT", menu.Exit, new Color(0.45f, 0.12f, 0.12f), 22);
        return bar;
    }

    /// <summary>The buttons that open the screens, added once the screens exist.</summary>
    private static void WireBottomBar(EngineRuntime rt, Transform bar, MainMenu menu, SceneObject bikes, SceneObject rideSettings, SceneObject graphics)
    {
        MenuUi.Button(rt, "PlayButton", bar, Anchor.Center, new Vector2(0, 0), new Vector2(260, 76), "PLAY", () => { Click(); menu.SetTrue(bikes); }, fontSize: 40);
        MenuUi.Button(rt, "SettingsButton", bar, Anchor.Center, new Vector2(-260, 0), new Vector2(200, 60), "SETTINGS", () => { Click(); menu.SetTrue(rideSettings); }, MenuUi.SecondaryColor);
        MenuUi.Button(rt, "GraphicsButton", bar, Anchor.Center, new Vector2(-480, 0), new Vector2(200, 60), "GRAPHICS", () => { Click(); menu.SetTrue(graphics); }, MenuUi.SecondaryColor);
    }

    private static void Click()
    {
        var s = SoundManager.instance;
        s?.PlayOneShotClip(s.buttonClickClip);
    }

    // ----- selection screens -----

    private static T FillSelection<T>(EngineRuntime rt, SceneObject panel, MainMenu menu, string[] names, int[] prices, string buttonPrefix)
        where T : SelectionScreen, new()
    {
        // Built while the panel is hidden: the screen refreshes its locks each time it is shown.
        var screen = panel.AddComponent<T>();
        screen.menu = menu;
        screen.prices = (int[])prices.Clone();
        screen.lockMarks = new SceneObject[names.Length];
        screen.priceLabels = new Text[names.Length];
        const float gap = 40f;
        float width = MathF.Min(300f, (1200f - gap * (names.Length - 1)) / names.Length);
        float first = -(names.Length - 1) * (width + gap) / 2f;
        for (int i = 0; i < names.Length; i++)
        {
            int index = i;
            var item = MenuUi.Panel(rt, buttonPrefix + "Item" + i.ToString(CultureInfo.InvariantCulture), panel.Transform, Anchor.Center,
                new Vector2(first + i * (width + gap), 0), new Vector2(width, 340), MenuUi.ItemColor);
            MenuUi.Panel(rt, "Picture", item.Transform, Anchor.Top, new Vector2(0, 110), new Vector2(width - 40, 180), ItemTint(buttonPrefix, i));
            MenuUi.Label(rt, "Name", item.Transform, Anchor.Bottom, new Vector2(0, -110), new Vector2(width, 44), names[i], 30);
            screen.priceLabels[i] = MenuUi.Label(rt, "Price", item.Transform, Anchor.Bottom, new Vector2(0, -55), new Vector2(width, 40), "", 24, MenuUi.CoinColor);
            var lockMark = MenuUi.Panel(rt, "Lock", item.Transform, Anchor.Top, new Vector2(0, 110), new Vector2(width - 40, 180), MenuUi.LockColor);
            MenuUi.Label(rt, "LockText", lockMark.Transform, Anchor.Stretch, Vector2.Zero, Vector2.Zero, "LOCKED", 34);
            screen.lockMarks[i] = lockMark.SceneObject;
            item.SceneObject.AddComponent<Button>().onClick.AddListener(() => screen.Select(index));
        }
        MenuUi.Button(rt, buttonPrefix + "BackButton", panel.Transform, Anchor.BottomLeft, new Vector2(120, -60), new Vector2(180, 60), "BACK", screen.Back, MenuUi.SecondaryColor);
        return screen;
    }

    private static Color ItemTint(string kind, int i) => (kind, i) switch
    {
        ("Bike", 0) => new Color(0.85f, 0.12f, 0.12f),
        ("Bike", 1) => new Color(0.1f, 0.45f, 0.9f),
        ("Bike", _) => new Color(0.95f, 0.75f, 0.1f),
        ("Level", 0) => new Color(0.35f, 0.55f, 0.85f),
        ("Level", 1) => new Color(0.85f, 0.65f, 0.35f),
        ("Level", _) => new Color(0.2f, 0.15f, 0.4f),
        (_, 0) => new Color(0.2f, 0.6f, 0.3f),
        (_, 1) => new Color(0.25f, 0.45f, 0.7f),
        (_, 2) => new Color(0.75f, 0.3f, 0.2f),
        _ => new Color(0.55f, 0.35f, 0.7f),
    };

    // ----- settings panels -----

    private static SceneObject BuildRideSettings(EngineRuntime rt, Transform canvas, AudioSource music)
    {
        var panel = MenuUi.Screen(rt, "RideSettingsPanel", canvas, "SETTINGS");
        var s = panel.AddComponent<RideSettingsScreen>();
        s.musicSource = music;
        var t = panel.Transform;
        Text Row(string name, float y, string title, Action minus, Action plus)
        {
            var row = MenuUi.Panel(rt, name + "Row", t, Anchor.Center, new Vector2(0, y), new Vector2(720, 64), MenuUi.ItemColor).Transform;
            MenuUi.Label(rt, "Caption", row, Anchor.Left, new Vector2(150, 0), new Vector2(280, 50), title, 26, null, TextAlignment.Left);
            MenuUi.Button(rt, name + "Minus", row, Anchor.Right, new Vector2(-300, 0), new Vector2(60, 50), "-", minus, MenuUi.SecondaryColor, 32);
            var value = MenuUi.Label(rt, "Value", row, Anchor.Right, new Vector2(-180, 0), new Vector2(160, 50), "", 28, MenuUi.CoinColor);
            MenuUi.Button(rt, name + "Plus", row, Anchor.Right, new Vector2(-60, 0), new Vector2(60, 50), "+", plus, MenuUi.SecondaryColor, 32);
            return value;
        }
        s.musicVolumeLabel = Row("MusicVolume", -170, "MUSIC VOLUME", () => s.ChangeMusicVolume(-0.1f), () => s.ChangeMusicVolume(0.1f));
        s.fxVolumeLabel = Row("FXVolume", -95, "EFFECTS VOLUME", () => s.ChangeFxVolume(-0.1f), () => s.ChangeFxVolume(0.1f));
        s.steerSpeedLabel = Row("SteerSpeed", -20, "STEERING SPEED", () => s.ChangeSteerSpeed(-1f), () => s.ChangeSteerSpeed(1f));
        s.throttleLabel = Row("Throttle", 55, "THROTTLE", s.ToggleThrottleMode, s.ToggleThrottleMode);
        s.steeringLabel = Row("Steering", 130, "STEERING", () => s.SetSteeringMode((s.SteeringMode + 2) % 3), s.NextSteeringMode);
        MenuUi.Button(rt, "RideSettingsClose", t, Anchor.Bottom, new Vector2(0, -70), new Vector2(220, 64), "DONE", s.Close);
        return panel;
    }

    private static SceneObject BuildGraphicsPanel(EngineRuntime rt, Transform canvas)
    {
        var panel = MenuUi.Screen(rt, "GraphicsPanel", canvas, "GRAPHICS AND CONTROLS");
        var g = panel.AddComponent<ZR_GraphicsLevel>();
        var t = panel.Transform;
        MenuUi.Label(rt, "QualityCaption", t, Anchor.Center, new Vector2(0, -150), new Vector2(600, 40), "QUALITY", 28);
        MenuUi.Label(rt, "ControlsCaption", t, Anchor.Center, new Vector2(0, 20), new Vector2(600, 40), "CONTROLS", 28);
        string[] quality = { "LOW", "MEDIUM", "HIGH" };
        g.qualityImages = new Image[quality.Length];
        for (int i = 0; i < quality.Length; i++)
        {
            int level = i;
            g.qualityImages[i] = Entry(rt, "Quality" + quality[i], t, new Vector2((i - 1) * 240f, -90), quality[i], () => g.SetQualityLevel(level));
        }
        string[] controls = { "BUTTONS", "TILT" };
        g.controllerImages = new Image[controls.Length];
        for (int i = 0; i < controls.Length; i++)
        {
            int type = i;
            g.controllerImages[i] = Entry(rt, "Control" + controls[i], t, new Vector2((i - 0.5f) * 240f, 80), controls[i], () => g.SetControllerType(type));
        }
        MenuUi.Button(rt, "GraphicsClose", t, Anchor.Bottom, new Vector2(0, -70), new Vector2(220, 64), "CLOSE", g.Close);
        return panel;
    }

    /// <summary>A panel entry whose first child is its selection mark.</summary>
    private static Image Entry(EngineRuntime rt, string name, Transform parent, Vector2 offset, string caption, Action onClick)
    {
        var img = MenuUi.Panel(rt, name, parent, Anchor.Center, offset, new Vector2(210, 64), MenuUi.ItemColor);
        var mark = MenuUi.Panel(rt, "Mark", img.Transform, Anchor.Bottom, new Vector2(0, -4), new Vector2(190, 8), MenuUi.MarkColor);
        mark.SceneObject.SetActive(false);
        MenuUi.Label(rt, "Label", img.Transform, Anchor.Stretch, Vector2.Zero, Vector2.Zero, caption, 26);
        img.SceneObject.AddComponent<Button>().onClick.AddListener(onClick);
        return img;
    }

    private static SceneObject BuildShopWindow(EngineRuntime rt, Transform canvas)
    {
        var shade = MenuUi.Panel(rt, "ShopWindow", canvas, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        var box = MenuUi.Panel(rt, "ShopBox", shade.Transform, Anchor.Center, Vector2.Zero, new Vector2(620, 320), MenuUi.PanelColor).Transform;
        MenuUi.Label(rt, "ShopTitle", box, Anchor.Top, new Vector2(0, 50), new Vector2(560, 50), "NOT ENOUGH COINS", 38, MenuUi.CoinColor);
        MenuUi.Label(rt, "ShopText", box, Anchor.Center, new Vector2(0, -10), new Vector2(560, 80), "Ride and pass traffic at speed to earn more.", 24);
        MenuUi.Button(rt, "ShopClose", box, Anchor.Bottom, new Vector2(0, -55), new Vector2(200, 60), "OK", () => { Click(); shade.SetActive(false); });
        shade.SetActive(false);
        return shade;
    }
}
