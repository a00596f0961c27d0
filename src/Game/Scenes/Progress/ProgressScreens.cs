/*
 * Builds the garage's achievement widgets and the notice panel that the run's HUD also uses.
 * AddToGarage is the entry point: it has BuildAchievements lay out the screen, adds the buttons
 * that open it and the given controls screen, registers a keyboard layer, then connects a tracker
 * to a notice. The build order matters, because the button and the layer need the finished screen,
 * and the notice is drawn over what precedes it.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Audio;
using Slipstream.Game.Building;
using Slipstream.Game.Progress;
using Slipstream.Game.Progress.Achievements;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Scenes.Progress;

/// <summary>
/// The garage's ACHIEVEMENTS (its button and screen), the CONTROLS button beside it, the notice of an
/// achievement earned in the menus, and the watcher that earns them there.
/// </summary>
public static class ProgressScreens
{
    public static AchievementScreen AddToGarage(UiBuilder ui, SceneObject canvas, SceneObject entries, SceneObject controlsScreen, MenuKeyboard keys)
    {
        var s = ui.Style;
        var screen = BuildAchievements(ui, canvas);
        ui.Button("AchievementsButton", entries, Anchor.Right, new Vector2(-120, -124), new Vector2(200, 54), "ACHIEVEMENTS",
            () => { ButtonClick.Play(); screen.SceneObject.SetActive(true); }, s.Secondary, 20);
        ui.Button("ControlsEntryButton", entries, Anchor.Right, new Vector2(-120, -64), new Vector2(200, 54), "CONTROLS",
            () => { ButtonClick.Play(); controlsScreen.SetActive(true); }, s.Secondary, 22);
        // Goes ahead of the layers already in the list, and closes through the same method as the
        // CLOSE button.
        keys.layers.Insert(0, new MenuKeyboard.Layer(screen.SceneObject, screen.Close));

        var notice = BuildNotice(ui, canvas, new Vector2(0, 130));
        // Sits on the canvas, not on the screen, so closing the screen does not switch it off.
        // Only the notice is set here; facts and missions are given to the tracker of a run.
        var watch = canvas.AddComponent<AchievementTracker>();
        watch.notice = notice;
        return screen;
    }

    private static AchievementScreen BuildAchievements(UiBuilder ui, SceneObject canvas)
    {
        var s = ui.Style;
        var panel = ui.Screen("AchievementsPanel", canvas, "ACHIEVEMENTS");
        var screen = panel.AddComponent<AchievementScreen>();
        screen.countText = ui.Label("AchievementsCount", panel, Anchor.Top, new Vector2(0, 136), new Vector2(600, 30), "", 22, s.Coin);
        var all = AchievementTable.All;
        // Both arrays run parallel to the table: index i is the same achievement in all three.
        screen.progressTexts = new Text?[all.Count];
        screen.rows = new Image?[all.Count];
        // Rounds up, so an odd count puts the extra row on the left: 19 entries give 10 and 9.
        // With that split, entry 10 starts the right column at the top, y = -184. An empty table
        // gives 0, but the loop holding the modulo then never runs.
        int perColumn = (all.Count + 1) / 2;
        for (int i = 0; i < all.Count; i++)
        {
            float x = i < perColumn ? -300 : 300;
            float y = -184 + (i % perColumn) * 40;
            var row = ui.Panel("Achievement " + all[i].Id, panel, Anchor.Center, new Vector2(x, y), new Vector2(580, 36), s.Item);
            screen.rows[i] = row;
            // Title and goal have different widths, so their centres differ to share a left edge:
            // 130 - 125 and 190 - 185 are both 5.
            ui.Label("Title", row.SceneObject, Anchor.Left, new Vector2(130, -7), new Vector2(250, 22), all[i].Title, 18, Color.White, TextAlignment.Left);
            ui.Label("Goal", row.SceneObject, Anchor.Left, new Vector2(190, 10), new Vector2(370, 16), all[i].Goal, 13, s.Coin, TextAlignment.Left);
            screen.progressTexts[i] = ui.Label("Progress", row.SceneObject, Anchor.Right, new Vector2(-75, 0), new Vector2(140, 30), "", 20, Color.White, TextAlignment.Right);
        }
        ui.Button("AchievementsClose", panel, Anchor.Bottom, new Vector2(0, -45), new Vector2(200, 56), "CLOSE", () => { ButtonClick.Play(); screen.Close(); }, s.Secondary);
        return screen;
    }

    /// <summary>A notice panel at the top of the screen (hidden until it has something to say), drawn over what was built before it.</summary>
    public static ProgressNotice BuildNotice(UiBuilder ui, SceneObject parent, Vector2 offset)
    {
        // The caller picks the height: 130 in the garage, 250 in a run.
        var panel = ui.Panel("Progress Notice", parent, Anchor.Top, offset, new Vector2(760, 50), new Color(0.1f, 0.35f, 0.16f, 0.95f));
        // A notice is for looking at: the pointer goes through it to what lies beneath.
        panel.blocksPointer = false;
        // The component lives on the very panel it controls, so hiding the panel also deactivates
        // the object that holds the component.
        var notice = panel.SceneObject.AddComponent<ProgressNotice>();
        notice.panel = panel.SceneObject;
        notice.text = ui.Label("Progress Notice Text", panel.SceneObject, Anchor.Center, Vector2.Zero, new Vector2(740, 44), "", 22, Color.White);
        panel.SceneObject.SetActive(false);
        return notice;
    }
}
