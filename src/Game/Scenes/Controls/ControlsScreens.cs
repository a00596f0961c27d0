/*
 * Lays out a table of bindings, one row per action in GameActions.All and one button per slot,
 * together with the question window that covers it. Build creates the widgets and hands them to a
 * ControlsScreen component, which does the work behind them: slot buttons call its Ask, RESET and
 * DONE its Reset and Close. AddToGarage wraps Build with an opening button and keyboard layers,
 * while PauseSettings calls Build and AddLayers itself.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Audio;
using Slipstream.Game.Building;
using Slipstream.Game.Controls;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.Controls;

/// <summary>Builds the CONTROLS screen and its "press a key" question, in the garage and in a run's pause settings.</summary>
public static class ControlsScreens
{
    public sealed record Built(SceneObject Screen, ControlsScreen Controls, SceneObject Ask);

    public static Built Build(UiBuilder ui, SceneObject parent)
    {
        var s = ui.Style;
        var screen = ui.Screen("ControlsPanel", parent, "CONTROLS");
        // Full-screen and opaque in the run too: what lies under it does not show through.
        screen.GetComponent<Image>()!.color = UiStyle.Menu.Panel with { a = 1f };
        var c = screen.AddComponent<ControlsScreen>();
        string[] heads = { "KEY", "KEY", "GAMEPAD", "GAMEPAD" };
        for (int i = 0; i < heads.Length; i++)
            ui.Label("ControlsHead" + i, screen, Anchor.Center, new Vector2(X(i), -205), new Vector2(180, 30), heads[i], 20, UiStyle.Menu.Coin);
        foreach (var a in GameActions.All)
        {
            // The action's numeric value picks the row, not its place in the loop: value 0 sits at
            // -160 and value 5 at 130, where a 52-high row ends at 156, clear of the message at
            // 200. A value of 6 would land at 188 and run into that message.
            float y = -160 + (int)a * 58;
            var row = ui.Panel("Controls" + a + "Row", screen, Anchor.Center, new Vector2(0, y), new Vector2(1080, 52), UiStyle.Menu.Item).SceneObject;
            ui.Label("Caption", row, Anchor.Left, new Vector2(130, 0), new Vector2(240, 50), GameActions.Title(a), 24, Color.White, TextAlignment.Left);
            for (int slot = 0; slot < 2 * ControlBindings.Slots; slot++)
            {
                // The for loop has a single slot variable for all its passes, so the lambda must
                // capture a copy; otherwise each button would ask for the value left when the loop
                // ended, which is no slot.
                var action = a;
                int sl = slot;
                var b = ui.Button("Controls" + a + "Slot" + slot, row, Anchor.Center, new Vector2(X(slot), 0), new Vector2(180, 44), "",
                    () => c.Ask(action, sl), UiStyle.Menu.Secondary, 20);
                c.slotButtons[(int)a, slot] = b;
                c.slotTexts[(int)a, slot] = b.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
            }
        }
        c.message = ui.Label("ControlsMessage", screen, Anchor.Center, new Vector2(0, 200), new Vector2(1080, 34), "", 22, Color.White);
        ui.Label("ControlsHint", screen, Anchor.Center, new Vector2(0, 234), new Vector2(1080, 26),
            "THE LEFT STICK STEERS, THE RIGHT TRIGGER IS THE THROTTLE AND THE LEFT TRIGGER THE BRAKE. MENUS: ARROWS, TAB, ENTER, ESC", 16, UiStyle.Menu.Coin);
        ui.Button("ControlsReset", screen, Anchor.Bottom, new Vector2(-130, -60), new Vector2(220, 60), "RESET", c.Reset, UiStyle.Menu.Secondary);
        ui.Button("ControlsDone", screen, Anchor.Bottom, new Vector2(130, -60), new Vector2(220, 60), "DONE", c.Close, UiStyle.Menu.Button);

        // A child of the screen and built last, so it draws over the rows and buttons and
        // disappears with the screen.
        var ask = ui.Shade("ControlsAskWindow", screen, new Color(0f, 0f, 0f, 0.7f)).SceneObject;
        var box = ui.Panel("ControlsAskBox", ask, Anchor.Center, Vector2.Zero, new Vector2(640, 200), UiStyle.Menu.Panel).SceneObject;
        c.askText = ui.Label("ControlsAskText", box, Anchor.Center, Vector2.Zero, new Vector2(600, 160), "", 28, UiStyle.Menu.Coin);
        ask.SetActive(false);
        c.askWindow = ask;
        return new Built(screen, c, ask);
    }

    /// <summary>
    /// Centres 195 apart leave 15 between 180-wide buttons: slots 0 to 3 give -150, 45, 240 and
    /// 435, and the last ends at 525, inside the row's half width of 540. Heads and buttons share
    /// this function, so the columns stay aligned.
    /// </summary>
    private static float X(int slot) => -150 + slot * 195;

    /// <summary>The screen's keyboard layers, top-most first: the question (no keys but its own), then the screen.</summary>
    public static void AddLayers(MenuKeyboard keys, Built built, int at = 0)
    {
        keys.layers.Insert(at, new MenuKeyboard.Layer(built.Ask, null));
        // The two inserts push whatever stood at this index down by two places, which
        // PauseSettings counts on. The focus is worked out when asked for: the last slot used, or
        // the first button while LastSlot is null.
        keys.layers.Insert(at + 1, new MenuKeyboard.Layer(built.Screen, built.Controls.Close,
            () => built.Controls.LastSlot ?? (Component?)built.Controls.slotButtons[0, 0]));
    }

    /// <summary>
    /// The garage's CONTROLS: a button on the ride settings screen opens it, drawn over everything but the
    /// windows that ask something.
    /// </summary>
    public static Built AddToGarage(UiBuilder ui, SceneObject canvas, SceneObject rideSettings, MenuKeyboard keys)
    {
        var built = Build(ui, canvas);
        ui.Button("ControlsButton", rideSettings, Anchor.Bottom, new Vector2(-260, -70), new Vector2(220, 64), "CONTROLS",
            () => { ButtonClick.Play(); built.Screen.SetActive(true); }, ui.Style.Secondary);
        AddLayers(keys, built);
        return built;
    }
}
