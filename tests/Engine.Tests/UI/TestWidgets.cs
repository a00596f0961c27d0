using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.UI;

/// <summary>Widgets the layout tests build their screens from.</summary>
internal static class TestWidgets
{
    /// <summary>A live object with a rectangle at the given offset and size, and an image to draw.</summary>
    public static SceneObject Widget(TestEngine e, string name, Vector2 offset, Vector2 size, SceneObject? parent = null)
    {
        var o = e.Create(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.offset = offset;
        r.size = size;
        o.AddComponent<Image>();
        return o;
    }
}
