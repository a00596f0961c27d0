/*
 * Checks how UiLayer orders root widgets in the runtime's node list, and that the pointer goes to
 * the last one drawn. Root builds equally large buttons at the same default place, so one press at
 * the middle of the screen is over each of them and the click log names the one on top.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.UI;

public class UiLayerTests
{
    private static Button Root(TestEngine e, string name, int? layer, List<string> log)
    {
        var o = e.Create(name);
        var rt = o.AddComponent<RectTransform>();
        rt.size = new Vector2(400, 200);
        o.AddComponent<Image>();
        if (layer is int l) o.AddComponent<UiLayer>().order = l;
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>Layers of three roots made in this order → the draw order of the roots.</summary>
    [Theory]
    [InlineData(null, null, null, "A,B,C")]
    [InlineData(10, null, null, "B,C,A")]
    [InlineData(10, 5, null, "C,B,A")]
    [InlineData(-1, null, null, "A,B,C")]
    [InlineData(null, -1, 0, "B,A,C")]
    [InlineData(3, 3, 3, "A,B,C")]
    public void Roots_draw_by_layer_then_by_creation(int? a, int? b, int? c, string order)
    {
        using var e = new TestEngine();
        var log = new List<string>();
        Root(e, "A", a, log);
        Root(e, "B", b, log);
        Root(e, "C", c, log);
        e.Frames(1);
        Assert.Equal(order, string.Join(",", e.Runtime.UI.Nodes.Select(n => n.Object.Name)));

        // The last drawn takes the pointer.
        e.Input.SetPointer(640, 360);
        e.Input.SetButton(0, true);
        e.Frames(1);
        e.Input.SetButton(0, false);
        e.Frames(1);
        // The range takes the last letter: layers 10, null, null give B,C,A, so the log must hold
        // just A.
        Assert.Equal([order[^1..]], log);
    }

    [Fact]
    public void A_disabled_layer_counts_as_layer_zero()
    {
        using var e = new TestEngine();
        var log = new List<string>();
        // With 10 in force A would come after B; the expected A,B is creation order at an equal
        // layer of 0.
        Root(e, "A", 10, log).SceneObject.GetComponent<UiLayer>()!.Enabled = false;
        Root(e, "B", null, log);
        e.Frames(1);
        Assert.Equal("A,B", string.Join(",", e.Runtime.UI.Nodes.Select(n => n.Object.Name)));
    }
}
