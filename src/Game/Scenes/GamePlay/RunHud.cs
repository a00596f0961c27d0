using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Platform.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes.Building;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>The run's screen: score, speed and distance, countdown, crash overlay, pause and end-of-run menus, on-screen controls.</summary>
public static class RunHud
{
    public static void Build(UiBuilder b, GameManager manager, PauseMenu pause, GameOverMenu gameOver, BikeInput input)
    {
        var hud = b.Widget("HUD", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero);

        // On-screen controls first: the overlays and menus draw over them.
        var controls = b.Widget("Controls", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        input.controlsGroup = controls;
        input.leftButton = Hold(b, controls, "Left", Anchor.BottomLeft, new Vector2(90, -90), "<");
        input.rightButton = Hold(b, controls, "Right", Anchor.BottomLeft, new Vector2(230, -90), ">");
        input.brakeButton = Hold(b, controls, "Brake", Anchor.BottomRight, new Vector2(-410, -90), "BRAKE");
        input.throttleButton = Hold(b, controls, "Throttle", Anchor.BottomRight, new Vector2(-410, -210), "GAS");
        input.wheelieButton = Hold(b, controls, "Wheelie", Anchor.BottomLeft, new Vector2(160, -220), "WHEELIE");
        var wheel = b.Panel("Steering Wheel", controls, Anchor.Bottom, new Vector2(0, -80), new Vector2(360, 90), new Color(1f, 1f, 1f, 0.18f)).SceneObject;
        input.steeringWheel = wheel.AddComponent<HoldButton>();
        wheel.SetActive(input.steeringMode == BikeInput.WheelSteering);

        b.Panel("Score Backing", hud, Anchor.TopLeft, new Vector2(150, 50), new Vector2(260, 80), b.Style.Panel);
        b.Label("Score Caption", hud, Anchor.TopLeft, new Vector2(150, 28), new Vector2(240, 30), "COINS", 20, Color.White);
        manager.totalScoreText = b.Label("Score", hud, Anchor.TopLeft, new Vector2(150, 62), new Vector2(240, 44), "0", 38, b.Style.Coin);

        b.Panel("Speed Backing", hud, Anchor.BottomRight, new Vector2(-150, -150), new Vector2(260, 110), b.Style.Panel);
        manager.currentSpeedText = b.Label("Speed", hud, Anchor.BottomRight, new Vector2(-150, -170), new Vector2(240, 50), "0 KMH", 40, Color.White);
        manager.distanceText = b.Label("Distance", hud, Anchor.BottomRight, new Vector2(-150, -125), new Vector2(240, 36), "0.00 KM", 26, Color.White);

        var timeTrial = b.Panel("Time Trial", hud, Anchor.Top, new Vector2(0, 50), new Vector2(220, 80), b.Style.Panel).SceneObject;
        b.Label("Time Caption", timeTrial, Anchor.Top, new Vector2(0, 16), new Vector2(200, 26), "CHECKPOINT", 18, Color.White);
        manager.timeCountText = b.Label("Time Count", timeTrial, Anchor.Center, new Vector2(0, 12), new Vector2(200, 44), "30 s", 38, b.Style.Coin);
        manager.timeTrialMenu = timeTrial;

        var crash = b.Panel("Crash Overlay", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.8f, 0.05f, 0.05f, 0.35f)).SceneObject;
        b.Label("Crash Text", crash, Anchor.Center, new Vector2(0, -60), new Vector2(600, 90), "CRASHED!", 72, Color.White);
        crash.SetActive(false);
        manager.healthImage = crash;

        // Pause.
        pause.pauseButton = b.Button("Pause Button", hud, Anchor.TopRight, new Vector2(-60, 50), new Vector2(80, 64), "II");
        var pausePanel = b.Panel("Pause Panel", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f)).SceneObject;
        b.Label("Pause Title", pausePanel, Anchor.Center, new Vector2(0, -170), new Vector2(500, 80), "PAUSED", 64, Color.White);
        pause.resumeButton = b.Button("Resume", pausePanel, Anchor.Center, new Vector2(0, -60), new Vector2(300, 70), "RESUME");
        pause.restartButton = b.Button("Restart", pausePanel, Anchor.Center, new Vector2(0, 30), new Vector2(300, 70), "RESTART");
        pause.exitButton = b.Button("Exit", pausePanel, Anchor.Center, new Vector2(0, 120), new Vector2(300, 70), "GARAGE");
        pause.pausePanel = pausePanel;

        // End of run.
        var finish = b.Panel("Finish Menu", hud, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.05f, 0.1f, 0.75f)).SceneObject;
        b.Label("Finish Title", finish, Anchor.Center, new Vector2(0, -190), new Vector2(700, 90), "RUN OVER", 72, Color.White);
        b.Label("Finish Caption", finish, Anchor.Center, new Vector2(0, -100), new Vector2(500, 40), "COINS", 28, Color.White);
        manager.endMenuScore = b.Label("End Score", finish, Anchor.Center, new Vector2(0, -50), new Vector2(500, 70), "0", 60, b.Style.Coin);
        gameOver.restartButton = b.Button("Ride Again", finish, Anchor.Center, new Vector2(-170, 80), new Vector2(300, 80), "RIDE AGAIN");
        gameOver.exitButton = b.Button("To Garage", finish, Anchor.Center, new Vector2(170, 80), new Vector2(300, 80), "GARAGE");
        PromoSetup.AddEndIcons(b, finish);
        finish.SetActive(false);
        manager.finishMenu = finish;
        pause.finishMenu = finish;

    }

    private static HoldButton Hold(UiBuilder b, SceneObject parent, string name, Anchor anchor, Vector2 offset, string caption)
    {
        var o = b.Panel(name, parent, anchor, offset, new Vector2(120, 100), new Color(1f, 1f, 1f, 0.22f)).SceneObject;
        b.Label(name + " Text", o, Anchor.Center, Vector2.Zero, new Vector2(120, 100), caption, 26, Color.White);
        return o.AddComponent<HoldButton>();
    }
}
