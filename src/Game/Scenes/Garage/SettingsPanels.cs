/*
 * Builds the garage's two settings screens and ties their buttons to the components that do the
 * work. BuildRideSettings adds a RideSettingsScreen and makes its rows with a local helper,
 * keeping each row's value label on the component. BuildGraphics adds a ZR_GraphicsLevel and makes
 * two rows of choices, where a choice's position is the number sent to the component. Both return
 * the panel's object, so the caller can show it.
 */
using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Garage;
using Slipstream.Game.Menu;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>The garage's two settings screens: the ride settings (volumes, steering, throttle) and graphics and controls.</summary>
public static class SettingsPanels
{
    /// <summary>
    /// The music source is handed to the screen, which needs it for its music volume; the value
    /// labels start out empty and are left for the component to fill.
    /// </summary>
    public static SceneObject BuildRideSettings(UiBuilder ui, SceneObject canvas, AudioSource music)
    {
        var st = ui.Style;
        var panel = ui.Screen("RideSettingsPanel", canvas, "SETTINGS");
        var s = panel.AddComponent<RideSettingsScreen>();
        s.musicSource = music;
        // Makes a caption with a minus button, a value and a plus button, and returns the value's
        // Text. The name prefixes the row and its buttons, so it should differ from row to row.
        Text Row(string name, float y, string title, Action minus, Action plus)
        {
            var row = ui.Panel(name + "Row", panel, Anchor.Center, new Vector2(0, y), new Vector2(720, 52), st.Item).SceneObject;
            ui.Label("Caption", row, Anchor.Left, new Vector2(150, 0), new Vector2(280, 50), title, 26, null, TextAlignment.Left);
            ui.Button(name + "Minus", row, Anchor.Right, new Vector2(-300, 0), new Vector2(60, 50), "-", minus, st.Secondary, 32);
            var value = ui.Label("Value", row, Anchor.Right, new Vector2(-180, 0), new Vector2(160, 50), "", 28, st.Coin);
            ui.Button(name + "Plus", row, Anchor.Right, new Vector2(-60, 0), new Vector2(60, 50), "+", plus, st.Secondary, 32);
            return value;
        }
        // Rows are 58 apart, from -220 to 12. The steering hint at 50 takes extra room, so the
        // next row is at 88 and the step of 58 goes on from there.
        s.musicVolumeLabel = Row("MusicVolume", -220, "MUSIC VOLUME", () => s.ChangeMusicVolume(-0.1f), () => s.ChangeMusicVolume(0.1f));
        s.fxVolumeLabel = Row("FXVolume", -162, "EFFECTS VOLUME", () => s.ChangeFxVolume(-0.1f), () => s.ChangeFxVolume(0.1f));
        s.steerSpeedLabel = Row("SteerSpeed", -104, "STEERING SPEED", () => s.ChangeSteerSpeed(-1f), () => s.ChangeSteerSpeed(1f));
        // Minus and plus call the same toggle, since a setting with two states has no direction.
        // Steering below has separate previous and next calls.
        s.throttleLabel = Row("Throttle", -46, "THROTTLE", s.ToggleThrottleMode, s.ToggleThrottleMode);
        s.steeringLabel = Row("Steering", 12, "BIKE STEERING", s.PreviousSteeringMode, s.NextSteeringMode);
        var steeringHint = ui.Label("SteeringHint", panel, Anchor.Center, new Vector2(0, 50), new Vector2(720, 24), "", 16, st.Coin);
        // The steering keys are looked up through k, so the hint names the bound keys; the tilt
        // part is fixed text and has to be edited by hand.
        Slipstream.Game.Controls.BoundKeysHint.On(steeringHint, k => "KEYS: " + k.KeysText(Slipstream.Game.Controls.GameAction.SteerLeft) + " AND "
            + k.KeysText(Slipstream.Game.Controls.GameAction.SteerRight) + ".  TILT ON A DESKTOP: Q / E, OR HOLD THE RIGHT MOUSE BUTTON AND MOVE");
        s.touchControlsLabel = Row("TouchControls", 88, "TOUCH BUTTONS", s.ToggleTouchControls, s.ToggleTouchControls);
        s.steerEasingLabel = Row("SteerEasing", 146, "KEYS EASE AT SPEED", s.ToggleSteerEasing, s.ToggleSteerEasing);
        s.gamepadCurveLabel = Row("GamepadCurve", 204, "GAMEPAD CURVE", () => s.ChangeGamepadCurve(-0.2f), () => s.ChangeGamepadCurve(0.2f));
        ui.Button("RideSettingsClose", panel, Anchor.Bottom, new Vector2(0, -70), new Vector2(220, 64), "DONE", s.Close);
        return panel;
    }

    /// <summary>
    /// Builds the quality and control choices. Their images go into arrays on the component,
    /// indexed by the same number that a click sends.
    /// </summary>
    public static SceneObject BuildGraphics(UiBuilder ui, SceneObject canvas)
    {
        var panel = ui.Screen("GraphicsPanel", canvas, "GRAPHICS AND CONTROLS");
        var g = panel.AddComponent<ZR_GraphicsLevel>();
        ui.Label("QualityCaption", panel, Anchor.Center, new Vector2(0, -150), new Vector2(600, 40), "QUALITY", 28);
        ui.Label("ControlsCaption", panel, Anchor.Center, new Vector2(0, 20), new Vector2(700, 40), "RACE CAR CONTROLS", 28);
        ui.Label("ControlsHint", panel, Anchor.Center, new Vector2(0, 135), new Vector2(760, 30),
            "FOR THE RACE CAR. THE BIKE'S STEERING IS IN SETTINGS", 18, ui.Style.Coin);
        var quality = QualityLevels.All;
        g.qualityImages = new Image[quality.Count];
        // Entries are 240 apart around the centre: three levels give -240, 0 and 240, four give
        // -360, -120, 120 and 360.
        for (int i = 0; i < quality.Count; i++)
        {
            // A copy for the click handler, as the loop variable is shared by all passes. The
            // number is the place in QualityLevels.All, so reordering that list changes what each
            // button sets.
            int level = i;
            string caption = QualityLevels.Caption(quality[i]);
            // The row stays centred however many levels the table holds.
            g.qualityImages[i] = Entry(ui, "Quality" + caption, panel, new Vector2((i - (quality.Count - 1) / 2f) * 240f, -90), caption, () => g.SetQualityLevel(level));
        }
        // The order matters: BUTTONS sends type 0 and TILT type 1 to SetControllerType.
        string[] controls = { "BUTTONS", "TILT" };
        g.controllerImages = new Image[controls.Length];
        for (int i = 0; i < controls.Length; i++)
        {
            int type = i;
            // The 0.5 centres exactly two entries, at -120 and 120; a third would need the general
            // formula used for quality.
            g.controllerImages[i] = Entry(ui, "Control" + controls[i], panel, new Vector2((i - 0.5f) * 240f, 80), controls[i], () => g.SetControllerType(type));
        }
        ui.Button("GraphicsClose", panel, Anchor.Bottom, new Vector2(0, -70), new Vector2(220, 64), "CLOSE", g.Close);
        return panel;
    }

    /// <summary>A panel entry whose first child is its selection mark.</summary>
    private static Image Entry(UiBuilder ui, string name, SceneObject parent, Vector2 offset, string caption, Action onClick)
    {
        var img = ui.Panel(name, parent, Anchor.Center, offset, new Vector2(210, 64), ui.Style.Item);
        // Made before the label so that it is the entry's first child, the place where the mark is
        // expected. It starts hidden.
        var mark = ui.Panel("Mark", img.SceneObject, Anchor.Bottom, new Vector2(0, -4), new Vector2(190, 8), ui.Style.Mark);
        mark.SceneObject.SetActive(false);
        ui.Caption("Label", img.SceneObject, caption, 26);
        img.SceneObject.AddComponent<Button>().onClick.AddListener(onClick);
        return img;
    }
}
