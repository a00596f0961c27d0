/*
 * Checks that the node list the UI keeps between frames equals what UiSystem.Layout builds afresh
 * from the same scene. The theory builds one fixed scene, lets it settle, hands one named change
 * to a script component, runs frames and compares the two lists. The fact covers the other side:
 * LayoutCount must stand still while just a label's text and 3D position change. A new kind of
 * change needs its name in Changes and a switch arm with the same text; a name without an arm
 * throws.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

using static Slipstream.Engine.Tests.UI.TestWidgets;

namespace Slipstream.Engine.Tests.UI;

/// <summary>
/// The input step keeps the last layout while nothing it depends on changed. Whatever code changes, the
/// layout the frame's hit tests use must be exactly the one a fresh layout gives.
/// </summary>
public class UiKeptLayoutTests
{
    public static TheoryData<string> Changes => new()
    {
        "destroy a widget", "destroy a panel's image", "destroy a panel", "move a widget to another panel",
        "move a panel under a plain object", "resize the screen", "raise a root's layer", "give a root a layer",
        "disable a root's layer", "give a toggle another check mark", "move a widget", "hide a panel", "add a widget",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_layout_in_use_is_the_one_a_fresh_layout_gives(string change)
    {
        using var e = new TestEngine();
        var panel = Widget(e, "Panel", Vector2.Zero, new Vector2(600, 400));
        var ok = Widget(e, "Ok", new Vector2(0, 100), new Vector2(200, 60), panel);
        var side = Widget(e, "Side", new Vector2(400, 0), new Vector2(200, 300));
        // At -1 Side is laid out before Panel and Music, which have no layer and count as 0. That
        // gives the layer cases something to reorder: 5 puts Side last, a disabled layer puts it
        // back between the two by creation, and -5 on Panel puts Panel ahead of Side.
        side.AddComponent<UiLayer>().order = -1;
        var music = Widget(e, "Music", new Vector2(-400, -300), new Vector2(60, 60));
        var toggle = music.AddComponent<Toggle>();
        var check = Widget(e, "Check", Vector2.Zero, new Vector2(40, 40), music);
        var other = Widget(e, "Other", new Vector2(10, 0), new Vector2(20, 20), music);
        toggle.graphic = check.GetComponent<Image>();
        var plain = e.Create("Plain");
        var script = e.Create("Script").AddComponent<InUpdate>();
        e.Frames(2);
        // A copy, so that later frames cannot alter the list the result is compared with.
        var before = e.Runtime.UI.Nodes.ToList();

        script.Once = change switch
        {
            "destroy a widget" => () => e.Runtime.Destroy(ok),
            "destroy a panel's image" => () => e.Runtime.Destroy(panel.GetComponent<Image>()),
            "destroy a panel" => () => e.Runtime.Destroy(panel),
            "move a widget to another panel" => () => ok.Transform.SetParent(side.Transform, keepWorldPose: false),
            "move a panel under a plain object" => () => side.Transform.SetParent(plain.Transform, keepWorldPose: false),
            "resize the screen" => () => e.Runtime.Screen.Width = 1920,
            "raise a root's layer" => () => side.GetComponent<UiLayer>()!.order = 5,
            "give a root a layer" => () => panel.AddComponent<UiLayer>().order = -5,
            "disable a root's layer" => () => side.GetComponent<UiLayer>()!.Enabled = false,
            "give a toggle another check mark" => () => toggle.graphic = other.GetComponent<Image>(),
            "move a widget" => () => ok.GetComponent<RectTransform>()!.offset = new Vector2(50, 100),
            "hide a panel" => () => panel.SetActive(false),
            "add a widget" => () => Widget(e, "Added", new Vector2(0, -250), new Vector2(80, 40)),
            _ => throw new ArgumentException(change),
        };
        e.Frames(2);

        var fresh = new List<UiNode>();
        UiSystem.Layout(e.Runtime, fresh, new List<SceneObject>());
        // Guards against an empty test: if the change left the layout as it was, a stale kept
        // layout would pass the next check too.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, e.Runtime.UI.Nodes);
    }

    [Fact]
    public void Frames_whose_widgets_stand_still_keep_the_last_layout_without_laying_out_again()
    {
        using var e = new TestEngine();
        Widget(e, "Panel", Vector2.Zero, new Vector2(600, 400));
        var label = Widget(e, "Score", new Vector2(0, -300), new Vector2(200, 40)).AddComponent<Text>();
        e.Frames(2);
        int before = e.Runtime.UI.LayoutCount;

        for (int i = 0; i < 5; i++)
        {
            label.text = "Score " + i;   // text and colours are read when drawn, not laid out
            label.SceneObject.Transform.LocalPosition = new Vector3(i, 0, 0);   // a widget's 3D pose is no part of it
            e.Frames(1);
        }

        Assert.Equal(before, e.Runtime.UI.LayoutCount);
        // The node was laid out before the text changed, yet it gives the last of the five texts
        // because it is read through the Text component.
        Assert.Equal("Score 4", e.Runtime.UI.Nodes.Single(n => n.Object.Name == "Score").Text!.text);
    }
}
