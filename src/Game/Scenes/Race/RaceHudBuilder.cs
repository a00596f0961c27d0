/*
 * Builds the race's whole screen layer in code and hands its parts to the components that drive
 * them. Build puts RaceHud on the manager and fills in its texts, gives the car's input its four
 * hold buttons, then calls Result and Pause for the two menus, which start hidden. Creation order
 * matters twice: later elements draw over earlier ones, and the pause menu, keyboard layers and
 * progress display need the result panel to exist. The result screen is returned so that the scene
 * can give it to the race controller.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Race;
using Slipstream.Game.Run;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.Race;

/// <summary>The race's screen: dashboard, countdown, the mode's line, on-screen controls and the result screen.</summary>
public static class RaceHudBuilder
{
    /// <summary>
    /// Needs a car whose input is already attached and a race whose mode is already chosen: the
    /// buttons are written into car.input, and the mode's name is read once, while building.
    /// RaceScene does both before it calls this.
    /// </summary>
    public static RaceResultScreen Build(UiBuilder b, SceneObject manager, RaceModeController race, CarController car)
    {
        var s = b.Style;
        var hud = b.Widget("Race HUD", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var view = manager.AddComponent<RaceHud>();
        view.race = race;
        view.car = car;

        // On-screen controls first, so everything else draws over them.
        var input = car.input!;
        // Offsets are panel centres. With pads 120 wide, left covers 30 to 150 and right 170 to
        // 290, which leaves 20 between them; brake and gas, 100 high and 120 apart, are stacked
        // with the same gap.
        input.leftButton = Hold(b, hud, "Left", Anchor.BottomLeft, new Vector2(90, -90), "<");
        input.rightButton = Hold(b, hud, "Right", Anchor.BottomLeft, new Vector2(230, -90), ">");
        input.brakeButton = Hold(b, hud, "Brake", Anchor.BottomRight, new Vector2(-380, -90), "BRAKE");
        input.throttleButton = Hold(b, hud, "Throttle", Anchor.BottomRight, new Vector2(-380, -210), "GAS");

        // The backing reaches from 20 to 280 off the right edge, so it stays clear of the brake
        // and gas pads, which begin at 320.
        b.Panel("Speed Backing", hud, Anchor.BottomRight, new Vector2(-150, -150), new Vector2(260, 110), s.Panel);
        view.speedText = b.Label("Speed", hud, Anchor.BottomRight, new Vector2(-150, -170), new Vector2(240, 50), "0 KMH", 40, Color.White);
        view.distanceText = b.Label("Distance", hud, Anchor.BottomRight, new Vector2(-150, -125), new Vector2(240, 36), "0.00 KM", 26, Color.White);

        b.Panel("Near Miss Backing", hud, Anchor.TopLeft, new Vector2(150, 50), new Vector2(260, 80), s.Panel);
        b.Label("Near Miss Caption", hud, Anchor.TopLeft, new Vector2(150, 28), new Vector2(240, 30), "NEAR MISSES", 20, Color.White);
        view.nearMissText = b.Label("Near Misses", hud, Anchor.TopLeft, new Vector2(150, 62), new Vector2(240, 44), "0", 38, s.Coin);

        // Both mode texts are children of this panel, so switching the panel off hides them with
        // it.
        var modePanel = b.Panel("Mode Panel", hud, Anchor.Top, new Vector2(0, 50), new Vector2(360, 80), s.Panel).SceneObject;
        view.modeText = b.Label("Mode Name", modePanel, Anchor.Top, new Vector2(0, 16), new Vector2(340, 26), "", 18, Color.White);
        view.modeValueText = b.Label("Mode Value", modePanel, Anchor.Center, new Vector2(0, 12), new Vector2(340, 44), "", 32, s.Coin);
        view.modePanel = modePanel;
        // Lies outside the mode panel, so the mode's name stays in the corner whether that panel
        // shows or not.
        b.Label("Mode Corner", hud, Anchor.TopRight, new Vector2(-150, 40), new Vector2(280, 40), RaceModeController.ModeNames[race.mode], 26, Color.White);

        view.countdownText = b.Label("Countdown", hud, Anchor.Center, new Vector2(0, -80), new Vector2(400, 160), "3", 120, s.Coin);
        // A translucent orange sheet over the full screen. It is created after the dashboard and
        // so tints it, but before the pause button and both menus, which draw on top of it.
        view.explosion = b.Panel("Explosion", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(1f, 0.45f, 0.05f, 0.45f)).SceneObject;
        view.explosion.SetActive(false);

        // The pause button under the result screen, which covers it once the race is over.
        var pauseButton = b.Button("Pause Button", hud, Anchor.TopRight, new Vector2(-60, 110), new Vector2(80, 64), "II");
        var result = Result(b, hud, manager);
        // Must follow Result, because the pause menu keeps the result panel as its finishMenu.
        var pause = Pause(b, hud, manager, result.panel!, pauseButton);

        // The keys on both menus: the result opens on RACE AGAIN (Escape: the garage); the pause menu on
        // RESUME, Escape there being the pause menu's own (it resumes).
        var keys = hud.AddComponent<Slipstream.Game.Widgets.MenuKeyboard>();
        keys.focusMark = Slipstream.Game.Widgets.MenuKeyboard.BuildMark(b, hud);
        // The buttons are passed as functions, so each is looked up when the keyboard asks for it
        // and not when the layer is made.
        keys.layers.Add(new Slipstream.Game.Widgets.MenuKeyboard.Layer(result.panel!, result.BackToGarage, () => result.raceAgainButton));
        keys.layers.Add(new Slipstream.Game.Widgets.MenuKeyboard.Layer(pause.pausePanel!, null, () => pause.resumeButton));
        Slipstream.Game.Scenes.Controls.PauseSettings.AddTo(b, pause, keys);
        Slipstream.Game.Scenes.Progress.ProgressHud.AddTo(b, hud, result.panel!, pause.pausePanel!, new Vector2(-240, 180));
        return result;
    }

    /// <summary>
    /// The race's pause: the on-screen button (and Escape) stop game time, so the race's clock, the
    /// traffic and the car stand still; resume, race again or leave for the garage. Nothing to pause
    /// once the result shows.
    /// </summary>
    private static PauseMenu Pause(UiBuilder b, SceneObject hud, SceneObject manager, SceneObject resultPanel, Button pauseButton)
    {
        // Put on the manager and not on the pause panel, so hiding the panel does not deactivate
        // the object that has to open it again.
        var pause = manager.AddComponent<PauseMenu>();
        pause.pauseButton = pauseButton;
        var panel = b.Panel("Pause Panel", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        b.Label("Pause Title", panel, Anchor.Center, new Vector2(0, -170), new Vector2(500, 80), "PAUSED", 64, Color.White);
        pause.resumeButton = b.Button("Resume", panel, Anchor.Center, new Vector2(0, -60), new Vector2(300, 70), "RESUME");
        // The other buttons step by 90, but resume at -60 and restart at 120 leave one step free,
        // at 30.
        pause.restartButton = b.Button("Restart", panel, Anchor.Center, new Vector2(0, 120), new Vector2(300, 70), "RESTART");
        pause.exitButton = b.Button("Exit", panel, Anchor.Center, new Vector2(0, 210), new Vector2(300, 70), "GARAGE");
        pause.pausePanel = panel;
        pause.finishMenu = resultPanel;
        panel.SetActive(false);
        return pause;
    }

    /// <summary>
    /// Adds the result component to the manager, builds its panel and connects both buttons. The
    /// texts it returns with are mostly empty rows, stored in the component's fields to be filled
    /// when there is a result.
    /// </summary>
    private static RaceResultScreen Result(UiBuilder b, SceneObject hud, SceneObject manager)
    {
        var s = b.Style;
        var screen = manager.AddComponent<RaceResultScreen>();
        var panel = b.Panel("Result Screen", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.05f, 0.1f, 0.8f)).SceneObject;
        screen.panel = panel;
        screen.titleText = b.Label("Result Title", panel, Anchor.Center, new Vector2(0, -240), new Vector2(800, 90), "", 72, Color.White);
        // Makes one line of the table: a faint strip with a fixed caption at the left and an empty
        // value at the right. Only the value text is returned, since the caption does not change.
        // Strips are 54 high and the calls step y by 60, so 6 units stay open between them.
        Text Row(string name, float y, string caption, Color? color = null)
        {
            var row = b.Panel(name + " Row", panel, Anchor.Center, new Vector2(0, y), new Vector2(560, 54), new Color(1f, 1f, 1f, 0.08f)).SceneObject;
            b.Label("Caption", row, Anchor.Left, new Vector2(140, 0), new Vector2(260, 50), caption, 26, Color.White, TextAlignment.Left);
            return b.Label(name, row, Anchor.Right, new Vector2(-130, 0), new Vector2(240, 50), "", 30, color ?? Color.White, TextAlignment.Right);
        }
        screen.distanceText = Row("Result Distance", -150, "DISTANCE");
        screen.timeText = Row("Result Time", -90, "TIME");
        screen.topSpeedText = Row("Result Top Speed", -30, "TOP SPEED");
        screen.nearMissText = Row("Result Near Misses", 30, "NEAR MISSES");
        screen.creditText = Row("Result Credit", 90, RaceMenuScreens.MoneyName + " EARNED", RaceMenuScreens.Cash);
        screen.raceAgainButton = b.Button("Race Again", panel, Anchor.Center, new Vector2(-170, 200), new Vector2(300, 80), "RACE AGAIN");
        screen.garageButton = b.Button("To Garage", panel, Anchor.Center, new Vector2(170, 200), new Vector2(300, 80), "GARAGE");
        // The last row ends at 117 (90 + 27) and the two buttons end at 240 (200 + 40), so 142
        // lies just under the rows and 285 under the buttons. Moving either group means changing
        // these too.
        Slipstream.Game.Scenes.GamePlay.ResultsReplays.Build(b, panel, buttonsY: 285, rankY: 142);
        panel.SetActive(false);
        // Listeners are added on waking; the result screen was added before its buttons existed.
        screen.raceAgainButton.onClick.AddListener(screen.RaceAgain);
        screen.garageButton.onClick.AddListener(screen.BackToGarage);
        return screen;
    }

    /// <summary>
    /// Makes a see-through pad with a centred caption. The HoldButton sits on the pad itself, and
    /// the caller stores it in the car's input.
    /// </summary>
    private static HoldButton Hold(UiBuilder b, SceneObject parent, string name, Anchor anchor, Vector2 offset, string caption)
    {
        var o = b.Panel(name, parent, anchor, offset, new Vector2(120, 100), new Color(1f, 1f, 1f, 0.22f)).SceneObject;
        b.Label(name + " Text", o, Anchor.Center, Vector2.Zero, new Vector2(120, 100), caption, 26, Color.White);
        return o.AddComponent<HoldButton>();
    }
}
