/*
 * Puts a settings window and the controls screen inside a run's pause panel, so that both open
 * over a paused run. AddTo builds the widgets, gives the value labels to a RunSettingsWindow
 * component and wires the buttons to that component's methods. It then registers both windows with
 * the PauseMenu and puts their keyboard layers in front of those already there. RunHud calls it
 * once the pause panel and the menu's own layers exist.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Controls;
using Slipstream.Game.Run;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.Controls;

/// <summary>
/// SETTINGS on a run's pause screen (the motorbike run and the race): a button between RESUME and RESTART
/// (the run's builder leaves the room), a window with the volumes, the quality and CONTROLS, and their keyboard layers over the pause menu's.
/// </summary>
public static class PauseSettings
{
    /// <summary>
    /// The pause menu's pausePanel must be set before this call, since every widget here hangs
    /// below it. The window comes back closed, and the SETTINGS button opens it.
    /// </summary>
    public static RunSettingsWindow AddTo(UiBuilder b, PauseMenu pause, MenuKeyboard keys)
    {
        var m = UiStyle.Menu;
        // Inside the pause screen, drawn over its buttons: leaving the pause screen leaves them too.
        var parent = pause.pausePanel!;
        var open = b.Button("Pause Settings", parent, Anchor.Center, new Vector2(0, 30), new Vector2(300, 70), "SETTINGS");
        var window = b.Panel("Run Settings", parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, m.Panel with { a = 1f }).SceneObject;
        var w = window.AddComponent<RunSettingsWindow>();
        open.onClick.AddListener(() => window.SetActive(true));
        b.Label("Run Settings Title", window, Anchor.Top, m.TitleOffset, m.TitleSize, "SETTINGS", m.TitleFont, Color.White);
        // Builds one caption, minus, value, plus row and returns only the value label, which
        // starts empty. Measured from the right edge, the parts sit 10 apart: plus covers -90 to
        // -30, the value -260 to -100 and minus -330 to -270.
        Text Row(string name, float y, string caption, Action minus, Action plus)
        {
            var row = b.Panel(name + " Row", window, Anchor.Center, new Vector2(0, y), new Vector2(720, 56), m.Item).SceneObject;
            b.Label(name + " Caption", row, Anchor.Left, new Vector2(150, 0), new Vector2(280, 50), caption, 26, Color.White, TextAlignment.Left);
            b.Button(name + " Minus", row, Anchor.Right, new Vector2(-300, 0), new Vector2(60, 50), "-", minus, m.Secondary, 32);
            var value = b.Label(name + " Value", row, Anchor.Right, new Vector2(-180, 0), new Vector2(160, 50), "", 28, m.Coin);
            b.Button(name + " Plus", row, Anchor.Right, new Vector2(-60, 0), new Vector2(60, 50), "+", plus, m.Secondary, 32);
            return value;
        }
        // The rows are 66 apart and 56 high. Volumes move by a tenth for each press and the
        // quality by one step; the limits are left to RunSettingsWindow.
        w.musicLabel = Row("Run Music", -150, "MUSIC VOLUME", () => w.ChangeMusic(-0.1f), () => w.ChangeMusic(0.1f));
        w.fxLabel = Row("Run Effects", -84, "EFFECTS VOLUME", () => w.ChangeFx(-0.1f), () => w.ChangeFx(0.1f));
        w.qualityLabel = Row("Run Quality", -18, "QUALITY", () => w.ChangeQuality(-1), () => w.ChangeQuality(1));
        b.Button("Run Controls", window, Anchor.Center, new Vector2(0, 70), new Vector2(320, 64), "CONTROLS", w.OpenControls, m.Secondary);
        b.Label("Run Settings Hint", window, Anchor.Center, new Vector2(0, 130), new Vector2(900, 30),
            "THE RUN STAYS PAUSED WHILE YOU CHANGE THESE", 18, m.Coin);
        b.Button("Run Settings Back", window, Anchor.Bottom, new Vector2(0, -70), new Vector2(240, 64), "BACK", w.Close, m.Button);
        window.SetActive(false);

        // Built after the settings window under the same parent, so it draws over the window that
        // opens it. The new builder carries the menu style, whatever style the run's builder has.
        var controls = ControlsScreens.Build(new UiBuilder(b.Scene, UiStyle.Menu), parent);
        w.controlsScreen = controls.Screen;

        pause.windowsOver.Add(window);
        pause.windowsOver.Add(controls.Screen);
        ControlsScreens.AddLayers(keys, controls);
        // AddLayers has just filled places 0 and 1, so 2 is right below them. With RunHud's two
        // layers the list becomes question, controls, settings, results, pause; this insert must
        // follow AddLayers to get that order.
        keys.layers.Insert(2, new MenuKeyboard.Layer(window, w.Close));
        return w;
    }
}
