/*
 * Builds the whole widget tree of a run under one HUD object and hands the pieces to the
 * components that drive them: BikeInput, GameManager, PauseMenu, GameOverMenu and the views added
 * to the HUD itself. Build runs once, top to bottom, and its order matters twice: later siblings
 * draw over earlier ones, and the helpers called near the end need the panels and fields set
 * before them. Components that must keep working while a panel is hidden sit on the HUD rather
 * than on that panel.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Controls;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>The run's screen: score, speed and distance, countdown, crash overlay, pause and end-of-run menus, on-screen controls.</summary>
public static class RunHud
{
    /// <summary>
    /// Fills fields on the four components passed in, so they must exist already. Whatever holds a
    /// reference here can switch its widget on and off later; the labels' starting texts, such as
    /// "0 KMH", only stand until the first update.
    /// </summary>
    public static void Build(UiBuilder b, GameManager manager, PauseMenu pause, GameOverMenu gameOver, BikeInput input)
    {
        var hud = b.Widget("HUD", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero);

        // On-screen controls first: the overlays and menus draw over them. Small, in the lower corners,
        // clear of the traffic ahead; the touch buttons show only when asked for (the view decides).
        var controls = b.Widget("Controls", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // BikeInput gets the outer group and RunHudView the inner one, so the touch buttons show
        // only while both are active.
        input.controlsGroup = controls;
        var touch = b.Widget("Touch Controls", controls, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        input.leftButton = Hold(b, touch, "Left", Anchor.BottomLeft, new Vector2(60, -50), new Vector2(80, 64), "<", 30);
        input.rightButton = Hold(b, touch, "Right", Anchor.BottomLeft, new Vector2(152, -50), new Vector2(80, 64), ">", 30);
        input.brakeButton = Hold(b, touch, "Brake", Anchor.BottomRight, new Vector2(-152, -50), new Vector2(80, 64), "BRAKE", 18);
        input.throttleButton = Hold(b, touch, "Throttle", Anchor.BottomRight, new Vector2(-60, -50), new Vector2(80, 64), "GAS", 20);
        // Centred between BRAKE at -152 and GAS at -60, hence -106, and 172 wide so that it spans
        // both, from -192 to -20. Its lower edge at -98 leaves 16 above their tops at -82.
        input.wheelieButton = Hold(b, touch, "Wheelie", Anchor.BottomRight, new Vector2(-106, -124), new Vector2(172, 52), "WHEELIE", 20);
        var wheel = b.Panel("Steering Wheel", touch, Anchor.Bottom, new Vector2(0, -45), new Vector2(300, 60), new Color(1f, 1f, 1f, 0.18f)).SceneObject;
        input.steeringWheel = wheel.AddComponent<HoldButton>();
        // The steering mode is read once, at build time, so this sets only the wheel's starting
        // state.
        wheel.SetActive(input.steeringMode == BikeInput.WheelSteering);

        var view = hud.AddComponent<RunHudView>();
        view.manager = manager;
        view.touchControls = touch;

        // The riding readouts: hidden while the results show, so nothing of the run shows through them.
        var dash = b.Widget("Dashboard", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        b.Panel("Score Backing", dash, Anchor.TopLeft, new Vector2(130, 50), new Vector2(220, 80), b.Style.Panel);
        var coin = b.Panel("Coin Icon", dash, Anchor.TopLeft, new Vector2(48, 62), new Vector2(34, 34), Color.White);
        coin.sprite = Slipstream.Game.Pictures.CardPictures.Coin;
        b.Label("Score Caption", dash, Anchor.TopLeft, new Vector2(140, 28), new Vector2(180, 30), "COINS", 20, Color.White);
        manager.totalScoreText = b.Label("Score", dash, Anchor.TopLeft, new Vector2(150, 62), new Vector2(180, 44), "0", 36, b.Style.Coin);

        b.Panel("Lives Backing", dash, Anchor.TopLeft, new Vector2(130, 116), new Vector2(220, 40), b.Style.Panel);
        b.Label("Lives Caption", dash, Anchor.TopLeft, new Vector2(70, 116), new Vector2(90, 30), "LIVES", 20, Color.White);
        // The array's length sets how many marks are drawn. Centres at 142, 178 and 214 leave 10
        // between 26-wide marks, and the last ends at 227, inside the backing's edge at 240; a
        // fourth would stick out.
        view.lifeMarks = new Image[3];
        for (int i = 0; i < view.lifeMarks.Length; i++)
            view.lifeMarks[i] = b.Panel("Life " + (i + 1), dash, Anchor.TopLeft, new Vector2(142 + i * 36, 116), new Vector2(26, 26), view.lifeLit);

        b.Panel("Speed Backing", dash, Anchor.TopRight, new Vector2(-240, 50), new Vector2(200, 80), b.Style.Panel);
        manager.currentSpeedText = b.Label("Speed", dash, Anchor.TopRight, new Vector2(-240, 38), new Vector2(190, 44), "0 KMH", 34, Color.White);
        manager.distanceText = b.Label("Distance", dash, Anchor.TopRight, new Vector2(-240, 72), new Vector2(190, 30), "0.00 KM", 22, Color.White);

        var timeTrial = b.Panel("Time Trial", dash, Anchor.Top, new Vector2(0, 50), new Vector2(240, 80), b.Style.Panel).SceneObject;
        view.timeCaption = b.Label("Time Caption", timeTrial, Anchor.Top, new Vector2(0, 16), new Vector2(230, 26), "CHECKPOINT", 18, Color.White);
        manager.timeCountText = b.Label("Time Count", timeTrial, Anchor.Center, new Vector2(0, 12), new Vector2(220, 44), "30 s", 38, b.Style.Coin);
        // The manager gets the whole panel, so caption, count and backing show or hide together.
        manager.timeTrialMenu = timeTrial;

        // Its top edge at 128 stays below the time panel, which ends at 90, so both can show at
        // once.
        var lastLife = b.Panel("Last Life", dash, Anchor.Top, new Vector2(0, 160), new Vector2(360, 64), new Color(0.7f, 0.05f, 0.05f, 0.8f)).SceneObject;
        b.Label("Last Life Text", lastLife, Anchor.Center, Vector2.Zero, new Vector2(340, 56), "LAST LIFE", 40, Color.White);
        view.lastLifeWarning = lastLife;

        KeyHintPanel(b, hud);

        var crash = b.Panel("Crash Overlay", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.8f, 0.05f, 0.05f, 0.35f)).SceneObject;
        b.Label("Crash Text", crash, Anchor.Center, new Vector2(0, -60), new Vector2(600, 90), "CRASHED!", 72, Color.White);
        // Starts hidden; the manager holds the overlay as healthImage and can show it from there.
        crash.SetActive(false);
        manager.healthImage = crash;

        // Pause.
        pause.pauseButton = b.Button("Pause Button", dash, Anchor.TopRight, new Vector2(-60, 50), new Vector2(80, 64), "II");
        var pausePanel = b.Panel("Pause Panel", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        b.Label("Pause Title", pausePanel, Anchor.Center, new Vector2(0, -170), new Vector2(500, 80), "PAUSED", 64, Color.White);
        pause.resumeButton = b.Button("Resume", pausePanel, Anchor.Center, new Vector2(0, -60), new Vector2(300, 70), "RESUME");
        // RESUME at -60 and RESTART at 120 are two steps of 90 apart. The free step at 30 is where
        // PauseSettings puts its SETTINGS button, so move these together with that one.
        pause.restartButton = b.Button("Restart", pausePanel, Anchor.Center, new Vector2(0, 120), new Vector2(300, 70), "RESTART");
        pause.exitButton = b.Button("Exit", pausePanel, Anchor.Center, new Vector2(0, 210), new Vector2(300, 70), "GARAGE");
        // Set before PauseSettings and ProgressHud are called below, as both are given this panel.
        pause.pausePanel = pausePanel;

        // End of run.
        var finish = b.Panel("Finish Menu", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.05f, 0.1f, 0.75f)).SceneObject;
        // A solid band behind the title, so the run's top panels do not show through it.
        b.Panel("Finish Title Band", finish, Anchor.Top, new Vector2(0, 50), new Vector2(UiLayout.ReferenceWidth, 100), new Color(0.05f, 0.05f, 0.1f, 0.97f));
        b.Label("Finish Title", finish, Anchor.Center, new Vector2(0, -300), new Vector2(700, 64), "RUN OVER", 56, Color.White);
        // On the always-active HUD, so it watches the whole run (top speed, the balance at the start).
        var results = hud.AddComponent<RunResults>();
        results.manager = manager;
        var table = b.Panel("Results", finish, Anchor.Center, new Vector2(0, -130), new Vector2(640, 250), b.Style.Panel).SceneObject;
        // Adds a caption and a right-aligned value on one line and returns the value label, empty
        // until RunResults fills it. Rows 0 to 4 fall at -100, -60, -20, 20 and 60.
        Text Row(string name, int row, string caption, Color? color = null)
        {
            float y = -100 + row * 40;
            b.Label(name + " Caption", table, Anchor.Center, new Vector2(-140, y), new Vector2(300, 36), caption, 24, Color.White, TextAlignment.Left);
            return b.Label(name, table, Anchor.Center, new Vector2(150, y), new Vector2(260, 36), "", 26, color ?? Color.White, TextAlignment.Right);
        }
        results.coinsLabel = Row("Run Coins", 0, "COINS THIS RUN", b.Style.Coin);
        results.distanceLabel = Row("Run Distance", 1, "DISTANCE");
        results.timeLabel = Row("Run Time", 2, "TIME");
        results.topSpeedLabel = Row("Top Speed", 3, "TOP SPEED");
        results.bestLabel = Row("Best Distance", 4, "BEST DISTANCE");
        // Takes the place a sixth row would have, at 100. Being 36 high it ends at 118, just
        // inside the table's lower edge at 125, so another row needs a taller table.
        var newBest = b.Panel("New Best", table, Anchor.Center, new Vector2(0, 100), new Vector2(220, 36), new Color(0.2f, 0.75f, 0.3f)).SceneObject;
        b.Label("New Best Text", newBest, Anchor.Center, Vector2.Zero, new Vector2(210, 32), "NEW BEST!", 24, Color.White);
        results.newBestMark = newBest;
        // The wallet total, as the game manager writes it.
        b.Label("Finish Caption", finish, Anchor.Center, new Vector2(-150, 30), new Vector2(200, 40), "WALLET", 26, Color.White, TextAlignment.Right);
        var walletCoin = b.Panel("Wallet Coin", finish, Anchor.Center, new Vector2(-20, 30), new Vector2(32, 32), Color.White);
        walletCoin.sprite = Slipstream.Game.Pictures.CardPictures.Coin;
        manager.endMenuScore = b.Label("End Score", finish, Anchor.Center, new Vector2(110, 30), new Vector2(200, 50), "0", 40, b.Style.Coin, TextAlignment.Left);
        // The stored balance: what the results pay after the run (double coins, the daily reward) shows at once.
        Slipstream.Game.Wallet.BalanceLabel.Bind(manager.endMenuScore, Slipstream.Game.Vocabulary.PrefKeys.Coins);
        gameOver.restartButton = b.Button("Ride Again", finish, Anchor.Center, new Vector2(-170, 105), new Vector2(300, 70), "RIDE AGAIN");
        gameOver.exitButton = b.Button("To Garage", finish, Anchor.Center, new Vector2(170, 105), new Vector2(300, 70), "GARAGE");
        // Uses the default heights: its buttons at 180 start at 152, 12 below the pair above,
        // which ends at 140, and the rank line follows at 236. It needs the scene's Runtime to be
        // set.
        ResultsReplays.Build(b, finish);
        Slipstream.Game.Ads.DoubleCoinsOffer.AddTo(b, finish, hud).results = results;
        PromoSetup.AddEndIcons(b, finish);
        // Switched off only after its contents are added. The manager, the pause menu,
        // HideUnderWindows and the first keyboard layer all hold this same object, so replacing it
        // means updating each of them.
        finish.SetActive(false);
        manager.finishMenu = finish;
        pause.finishMenu = finish;
        // Placed on the HUD and not on the dashboard, since a component on the object it hides
        // would go inactive with it and could not bring it back.
        var hide = hud.AddComponent<HideUnderWindows>();
        hide.target = dash;
        hide.windows.Add(finish);

        // The keys on both menus: the results open on RIDE AGAIN (Escape: the garage); the pause menu on
        // RESUME, Escape there being the pause menu's own (it resumes).
        var keys = hud.AddComponent<MenuKeyboard>();
        keys.focusMark = MenuKeyboard.BuildMark(b, hud);
        // The focus lambdas read the button fields when they are called, not now. Layers are
        // ordered top-most first, so the results come before the pause menu.
        keys.layers.Add(new MenuKeyboard.Layer(finish, gameOver.Exit, () => gameOver.restartButton));
        keys.layers.Add(new MenuKeyboard.Layer(pausePanel, null, () => pause.resumeButton));
        // Runs after the two layers above are added and inserts its own in front of them, so an
        // open settings window gets the keys before the pause menu under it.
        Slipstream.Game.Scenes.Controls.PauseSettings.AddTo(b, pause, keys);
        Slipstream.Game.Scenes.Progress.ProgressHud.AddTo(b, hud, finish, pause.pausePanel!, new Vector2(-240, 120));
    }

    /// <summary>The keys over the first seconds of the first runs, low in the middle, clear of the traffic ahead.</summary>
    private static void KeyHintPanel(UiBuilder b, SceneObject hud)
    {
        // Spans -193 to -147 from the bottom edge, well above the steering wheel, whose top is at
        // -75.
        var panel = b.Panel("Key Hints", hud, Anchor.Bottom, new Vector2(0, -170), new Vector2(900, 46), new Color(0f, 0f, 0f, 0.6f));
        // On the HUD, so it can show the panel, which starts hidden. It gets the panel both as an
        // object to switch and as an image.
        var hints = hud.AddComponent<KeyHints>();
        hints.panel = panel.SceneObject;
        hints.backing = panel;
        hints.keysText = b.Label("Key Hints Text", panel.SceneObject, Anchor.Center, Vector2.Zero, new Vector2(880, 40), "", 24, Color.White);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes a see-through panel with a caption of the same size and returns the HoldButton on the
    /// panel itself, for BikeInput to read. Name and caption are separate, as in "Throttle" and
    /// "GAS".
    /// </summary>
    private static HoldButton Hold(UiBuilder b, SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, string caption, int font)
    {
        var o = b.Panel(name, parent, anchor, offset, size, new Color(1f, 1f, 1f, 0.22f)).SceneObject;
        b.Label(name + " Text", o, Anchor.Center, Vector2.Zero, size, caption, font, Color.White);
        return o.AddComponent<HoldButton>();
    }
}
