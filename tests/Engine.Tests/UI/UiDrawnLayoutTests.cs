/*
 * Checks that what the window draws matches the widgets as they stand at the end of a frame,
 * without needless layout work. Build makes a small screen and hooks RenderCallback, which copies
 * the nodes to draw into Ui.Drawn each frame. A test then changes widgets through the InUpdate
 * script or a button click, runs a frame and looks nodes up by name. LayoutCount shows when a
 * layout was really made.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

using static Slipstream.Engine.Tests.UI.TestWidgets;

namespace Slipstream.Engine.Tests.UI;

/// <summary>
/// The window draws the UI system's own layout at the render step. It is the layout of the input step's
/// hit tests, laid out again only when code changed the widgets after it; these tests stand in a render
/// callback for the window and read what it would draw.
/// </summary>
public class UiDrawnLayoutTests
{
    private sealed class Ui
    {
        public required TestEngine Engine;
        public required SceneObject Panel, Check, Hidden;
        public required Toggle Toggle;
        public required InUpdate Script;
        /// <summary>
        /// Replaced on every rendered frame, so it tells only about the latest one. Run a frame
        /// before reading it.
        /// </summary>
        public List<UiNode> Drawn = new();
    }

    private static Ui Build(TestEngine e)
    {
        var panel = Widget(e, "Panel", Vector2.Zero, new Vector2(600, 400));
        Widget(e, "Ok", new Vector2(0, 100), new Vector2(200, 60), panel).AddComponent<Button>();
        var music = Widget(e, "Music", new Vector2(-400, -300), new Vector2(60, 60));
        var toggle = music.AddComponent<Toggle>();
        var check = Widget(e, "Check", Vector2.Zero, new Vector2(40, 40), music);
        // The toggle shows and hides this image, so the check mark is how the tests see its state.
        toggle.graphic = check.GetComponent<Image>();
        var hidden = Widget(e, "Hidden", new Vector2(400, 0), new Vector2(100, 100));
        hidden.SetActive(false);
        var ui = new Ui { Engine = e, Panel = panel, Check = check, Hidden = hidden, Toggle = toggle, Script = e.Create("Script").AddComponent<InUpdate>() };
        // ToList takes the nodes during the render step, so the assertions made after Frames
        // returns read what that step saw.
        e.Runtime.RenderCallback = rt => ui.Drawn = rt.UI.NodesToDraw(rt).ToList();
        return ui;
    }

    /// <summary>
    /// UiNode is a value type, so FirstOrDefault alone would return an empty node for a missing
    /// name. The cast to UiNode? makes it null.
    /// </summary>
    private static UiNode? Drawn(Ui ui, string name) => ui.Drawn.Where(n => n.Object.Name == name).Cast<UiNode?>().FirstOrDefault();

    public static TheoryData<string> Changes => new()
    {
        "hide a panel", "show a widget", "add a widget", "disable an image", "disable a widget's rectangle",
        "turn a toggle on", "turn a toggle on without notice", "move a widget",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_after_the_input_step_is_drawn_in_the_same_frame(string change)
    {
        using var e = new TestEngine();
        var ui = Build(e);
        e.Frames(1);
        Assert.NotNull(Drawn(ui, "Panel"));
        // The toggle starts off. Its check mark still has a node, only with ImageVisible false, so
        // the toggle cases below look at that flag and not at whether the node exists.
        Assert.False(Drawn(ui, "Check")!.Value.ImageVisible);

        // The action waits for Update, which comes after the input step's layout. That layout is
        // then out of date, and one frame must be enough to show the change.
        ui.Script.Once = change switch
        {
            "hide a panel" => () => ui.Panel.SetActive(false),
            "show a widget" => () => ui.Hidden.SetActive(true),
            "add a widget" => () => Widget(e, "Added", new Vector2(0, -250), new Vector2(80, 40)),
            "disable an image" => () => ui.Panel.GetComponent<Image>()!.Enabled = false,
            "disable a widget's rectangle" => () => ui.Panel.GetComponent<RectTransform>()!.Enabled = false,
            "turn a toggle on" => () => ui.Toggle.isOn = true,
            "turn a toggle on without notice" => () => ui.Toggle.SetIsOnWithoutNotify(true),
            "move a widget" => () => ui.Panel.GetComponent<RectTransform>()!.offset = new Vector2(100, 0),
            _ => throw new ArgumentException(change),
        };
        e.Frames(1);

        switch (change)
        {
            case "hide a panel":
                Assert.Null(Drawn(ui, "Panel"));
                // "Ok" is a child of the panel and has to vanish with it.
                Assert.Null(Drawn(ui, "Ok"));
                break;
            case "show a widget": Assert.NotNull(Drawn(ui, "Hidden")); break;
            case "add a widget": Assert.NotNull(Drawn(ui, "Added")); break;
            // Without its image the widget keeps its node and loses only the picture; without its
            // rectangle, in the next case, it has no node at all.
            case "disable an image": Assert.Null(Drawn(ui, "Panel")!.Value.Image); break;
            case "disable a widget's rectangle": Assert.Null(Drawn(ui, "Panel")); break;
            // X is the left edge: the middle at 640, less half the panel's width of 600, plus the
            // new offset of 100, gives 440.
            case "move a widget": Assert.Equal(640 - 300 + 100, Drawn(ui, "Panel")!.Value.X); break;
            default: Assert.True(Drawn(ui, "Check")!.Value.ImageVisible, change); break;
        }
    }

    [Fact]
    public void A_click_that_opens_a_panel_draws_it_in_the_frame_of_the_click()
    {
        using var e = new TestEngine();
        var ui = Build(e);
        ui.Panel.Transform.Find("Ok")!.SceneObject.GetComponent<Button>()!.onClick.AddListener(() => ui.Hidden.SetActive(true));
        e.Frames(1);

        // That is 260 down a height of 720: the middle at 360, less the button's offset of 100,
        // which is the centre of "Ok".
        e.Input.SetPointer(640, 720 - 460);   // over "Ok"
        // Press and release each get a frame, so the input step sees both states. Drawn then holds
        // the release frame, where the panel must already appear.
        e.Input.SetButton(0, true);
        e.Frames(1);
        e.Input.SetButton(0, false);
        e.Frames(1);

        Assert.NotNull(Drawn(ui, "Hidden"));
    }

    [Fact]
    public void Frames_whose_widgets_stand_still_draw_the_input_steps_layout_without_a_second_one()
    {
        using var e = new TestEngine();
        var ui = Build(e);
        var label = Widget(e, "Score", new Vector2(0, -300), new Vector2(200, 40)).AddComponent<Text>();
        // Lets the new widgets be laid out before the count is taken, so later increases could
        // come only from the loop.
        e.Frames(2);
        int before = e.Runtime.UI.LayoutCount;

        for (int i = 0; i < 5; i++)
        {
            label.text = "Score " + i;   // text and colours are read when drawn, not laid out
            e.Frames(1);
        }

        // Neither the input steps nor the draws lay the standing widgets out again.
        Assert.Equal(before, e.Runtime.UI.LayoutCount);
        // The last text set in the loop is drawn although no layout followed it, so the node must
        // lead to the live Text and not to an old copy of its string.
        Assert.Equal("Score 4", Drawn(ui, "Score")!.Value.Text!.text);
        // Same objects in the same order as the input step's nodes, so what is drawn and what can
        // be hit agree.
        Assert.Equal(e.Runtime.UI.Nodes.Select(n => n.Object), ui.Drawn.Select(n => n.Object));
    }
}
