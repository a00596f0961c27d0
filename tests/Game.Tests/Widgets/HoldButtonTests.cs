using System.Numerics;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Tests.Catalog;
using Slipstream.Game.Tests.Controls;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Tests.Widgets;

public class HoldButtonTests
{
    [Theory]
    [InlineData(100f, 620f, true, 0f)]   // centre of a 120 x 100 button at (100, 100) from the top left
    [InlineData(45f, 620f, true, -0.917f)]
    [InlineData(100f, 500f, false, 0f)]
    public void Counts_while_the_pointer_is_held_on_it(float px, float py, bool held, float horizontal)
    {
        using var e = new TestEngine();
        HoldButton button = null!;
        e.LoadScene("Hold", rt =>
        {
            var o = rt.CreateObject("Button");
            var rect = o.AddComponent<RectTransform>();
            rect.anchor = Anchor.TopLeft;
            rect.offset = new Vector2(100f, 100f);
            rect.size = new Vector2(120f, 100f);
            button = o.AddComponent<HoldButton>();
        });
        e.Input.SetPointer(px, py);
        e.Frames(1);
        Assert.False(button.held);
        e.Press();
        Assert.Equal(held, button.held);
        if (held) Assert.Equal(horizontal, button.horizontal, 2);
        e.Release();
        Assert.False(button.held);
    }
}
