using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Ads;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Building;

namespace Slipstream.Game.Scenes;

/// <summary>
/// The ad pieces of the scenes: a placement (its ad-loading overlay and <see cref="AdsCaller"/>) on a
/// screen, the probe of the run scene, the AppLovin listener, the reward panel with its "FREE CASH"
/// button, and the developer's ad test panel.
/// </summary>
public static class AdPlacements
{
    public const string LoadingOverlayName = "AdLoading";

    /// <summary>
    /// Puts a placement on <paramref name="screen"/>: it runs each time the screen is shown, under an
    /// ad-loading overlay drawn over the screen's content. The screen must be hidden here, or shown on purpose.
    /// </summary>
    public static AdsCaller AddCaller(UiBuilder ui, SceneObject screen, AdsCaller.AdLocation location)
    {
        bool wasActive = screen.ActiveSelf;
        screen.SetActive(false);
        var overlay = ui.Shade(LoadingOverlayName, screen, new Color(0f, 0f, 0f, 0.7f)).SceneObject;
        ui.Label("AdLoadingText", overlay, Anchor.Center, Vector2.Zero, new Vector2(600, 60), "LOADING AD...", 36);
        var rule = overlay.AddComponent<AdLoadingOverlay>();
        var caller = screen.AddComponent<AdsCaller>();
        caller.adLocation = location;
        caller.AdloadP = overlay;
        rule.caller = caller;
        screen.SetActive(wasActive);
        return caller;
    }

    /// <summary>The main menu's placement: its own root over the whole menu, run when the scene comes up.</summary>
    public static AdsCaller AddMainMenu(UiBuilder ui)
    {
        var root = ui.Fill("MainMenuAds", null);
        root.SetActive(false);
        var caller = AddCaller(ui, root, AdsCaller.AdLocation.MainMenu);
        root.SetActive(true);
        return caller;
    }

    /// <summary>The probe of a scene without the ad configuration (the run).</summary>
    public static CheckInternetConnectivity_Quillmoor AddProbe(EngineRuntime rt)
    {
        var probe = rt.CreateObject("Connectivity").AddComponent<CheckInternetConnectivity_Quillmoor>();
        probe.probeAddress = rt.Settings.ProbeAddress;
        return probe;
    }

    /// <summary>The AppLovin listener, made once: it keeps its object for the whole process.</summary>
    public static Lovin AddListener(EngineRuntime rt) =>
        rt.FindObjectOfType<Lovin>() ?? rt.CreateObject("Lovin").AddComponent<Lovin>();

    /// <summary>The run's placements: the pause panel and the end-of-run menu, with the probe they ask.</summary>
    public static void AddToRun(UiBuilder ui, SceneObject pausePanel, SceneObject finishMenu)
    {
        AddProbe(ui.Scene.Runtime!);
        // Hidden until the pause menu shows it, so the placement runs at a pause, not at the start.
        pausePanel.SetActive(false);
        AddCaller(ui, pausePanel, AdsCaller.AdLocation.Pause);
        AddCaller(ui, finishMenu, AdsCaller.AdLocation.GameEnd);
    }

    /// <summary>
    /// The reward panel (content hidden) and the "FREE CASH" button that opens it, on
    /// <paramref name="entries"/> (drawn under every screen). The packs pay the car race's cash
    /// ("Currency"), so the button and the panel say so, and the panel shows that balance, kept true.
    /// </summary>
    public static RewardPanel AddRewardPanel(UiBuilder ui, SceneObject canvas, SceneObject entries, Action click)
    {
        var s = ui.Style;
        var cash = Slipstream.Game.Scenes.Race.RaceMenuScreens.Cash;
        var money = Slipstream.Game.Scenes.Race.RaceMenuScreens.MoneyName;
        var open = ui.Button("FreeCashButton", entries, Anchor.Left, new Vector2(120, 120), new Vector2(200, 64), "", null, new Color(0.14f, 0.42f, 0.22f));
        ui.Label("FreeCashText", open.SceneObject, Anchor.Center, new Vector2(0, -10), new Vector2(190, 30), "FREE " + money, 26);
        ui.Label("FreeCashFor", open.SceneObject, Anchor.Center, new Vector2(0, 16), new Vector2(190, 20), "FOR THE CAR RACE", 14, new Color(0.85f, 1f, 0.85f));
        var root = ui.Fill("RewardPanel", canvas);
        var content = ui.Shade("RewardContent", root, new Color(0f, 0f, 0f, 0.75f)).SceneObject;
        var box = ui.Panel("RewardBox", content, Anchor.Center, Vector2.Zero, new Vector2(720, 460), s.Panel).SceneObject;
        ui.Label("RewardTitle", box, Anchor.Top, new Vector2(0, 45), new Vector2(640, 50), "FREE " + money, 40, cash);
        ui.Label("RewardSubtitle", box, Anchor.Top, new Vector2(0, 82), new Vector2(640, 26), "WATCH VIDEOS FOR " + money + " TO SPEND IN THE CAR RACE", 18);
        ui.Panel("RewardCashIcon", box, Anchor.Top, new Vector2(-150, 125), new Vector2(32, 32), Color.White).sprite = Slipstream.Game.Pictures.CardPictures.Cash;
        ui.Label("RewardCaption", box, Anchor.Top, new Vector2(-70, 125), new Vector2(110, 40), money, 26, cash);
        var panel = root.AddComponent<RewardPanel>();
        panel.coinsText = ui.Label("RewardCash", box, Anchor.Top, new Vector2(90, 125), new Vector2(200, 44), "0", 34, cash, TextAlignment.Left);
        Slipstream.Game.Wallet.BalanceLabel.Bind(panel.coinsText, Slipstream.Game.Vocabulary.PrefKeys.Currency);
        ui.Button("Pack1Button", box, Anchor.Center, new Vector2(-90, -10), new Vector2(420, 64), "WATCH A VIDEO: +" + RewardPanel.Pack1 + " " + money,
            () => { click(); panel.BuyCoinPack1(); });
        panel.reward1Text = ui.Label("Reward1Text", box, Anchor.Center, new Vector2(220, -10), new Vector2(150, 50), "0 / 1", 30);
        ui.Button("Pack2Button", box, Anchor.Center, new Vector2(-90, 74), new Vector2(420, 64), "3 VIDEOS: +" + RewardPanel.Pack2 + " " + money,
            () => { click(); panel.BuyCoinPack2(); });
        panel.reward2Text = ui.Label("Reward2Text", box, Anchor.Center, new Vector2(220, 74), new Vector2(150, 50), "0 / 3", 30);
        var view = root.AddComponent<RewardPanelView>();
        view.panel = panel;
        view.money = money;
        view.paidText = ui.Label("RewardPaid", box, Anchor.Center, new Vector2(0, 132), new Vector2(600, 34), "", 26, cash);
        ui.Button("RewardClose", box, Anchor.Bottom, new Vector2(0, -45), new Vector2(200, 60), "CLOSE", () => { click(); panel.Close(); }, s.Secondary);
        content.SetActive(false);
        open.onClick.AddListener(() => { click(); panel.Open(); });
        return panel;
    }

    /// <summary>
    /// The developer's menu (only with the <c>debugKeys</c> setting): the ad test panel with its two
    /// panels, each holding a per-screen driver, and a button per network that shows its ad when one is held.
    /// </summary>
    public static AdsTest AddDeveloperMenu(UiBuilder ui, SceneObject canvas, SceneObject entries, Action click)
    {
        var s = ui.Style;
        var open = ui.Button("DeveloperButton", entries, Anchor.TopLeft, new Vector2(160, 120), new Vector2(90, 44), "DEV", null, s.Secondary, 22);
        var dev = ui.Screen("DeveloperPanel", canvas, "DEVELOPER: ADS");
        open.onClick.AddListener(() => { click(); dev.SetActive(true); });
        var test = dev.AddComponent<AdsTest>();
        test.MainMenuPannel = DriverPanel(ui, dev, "MainMenuPannel", "MAIN MENU PANEL", ChartBoostGeneric.CallType.MainMenu);
        test.selectionPannel = DriverPanel(ui, dev, "selectionPannel", "SELECTION PANEL", ChartBoostGeneric.CallType.Selection);
        ui.Button("BtnMainMenu", dev, Anchor.Center, new Vector2(-330, -150), new Vector2(300, 60), "MAIN MENU", () => { click(); test.BtnMainMenu(); });
        ui.Button("BtnSelection", dev, Anchor.Center, new Vector2(0, -150), new Vector2(300, 60), "SELECTION", () => { click(); test.BtnSelection(); });
        ui.Button("BtnGamePlay", dev, Anchor.Center, new Vector2(330, -150), new Vector2(300, 60), "GAME PLAY", () => { click(); test.BtnGamePlay(); });

        var rt = ui.Scene.Runtime!;
        var n = AdNetworkSet.Of(rt);
        (string Name, string Caption, Action Show)[] shows =
        [
            ("ShowChartboost", "CHARTBOOST", () => { if (n.Chartboost.HasInterstitial(AdsCaller.Static)) n.Chartboost.ShowInterstitial(AdsCaller.Static); else n.Chartboost.CacheInterstitial(AdsCaller.Static); }),
            ("ShowAdMob", "ADMOB", () => { if (n.AdMob.IsInterstitialLoaded()) n.AdMob.ShowInterstitial(); }),
            ("ShowOrvel", "ORVEL ADS", () => { if (n.OrvelAds.IsReady()) n.OrvelAds.Show(); }),
            ("ShowAppLovin", "APPLOVIN", () => { if (n.AppLovin.HasPreloadedInterstitial()) n.AppLovin.ShowInterstitial(); else n.AppLovin.PreloadInterstitial(); }),
            ("ShowVungle", "VUNGLE", () => { if (n.Vungle.IsAdAvailable(AdsIds.VunglePlacement)) { n.Vungle.PlayAd(AdsIds.VunglePlacement); rt.Audio.MasterVolume = 0f; } }),
        ];
        for (int i = 0; i < shows.Length; i++)
        {
            var show = shows[i].Show;
            ui.Button(shows[i].Name, dev, Anchor.Center, new Vector2(-480 + 240 * i, 180), new Vector2(220, 56), shows[i].Caption, () => { click(); show(); }, s.Secondary, 22);
        }
        ui.Button("DeveloperClose", dev, Anchor.Bottom, new Vector2(0, -50), new Vector2(200, 56), "CLOSE", () => { click(); dev.SetActive(false); });
        return test;
    }

    private static SceneObject DriverPanel(UiBuilder ui, SceneObject dev, string name, string caption, ChartBoostGeneric.CallType type)
    {
        var panel = ui.Panel(name, dev, Anchor.Center, new Vector2(0, 20), new Vector2(900, 160), ui.Style.Item).SceneObject;
        panel.SetActive(false);
        ui.Label(name + "Text", panel, Anchor.Center, Vector2.Zero, new Vector2(860, 60), caption + ": its driver shows the first ready ad", 26);
        panel.AddComponent<ChartBoostGeneric>().CallTypeName = type;
        return panel;
    }
}
