using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>
/// On a root widget: draws the whole hierarchy in a layer of its own. Roots of a higher
/// <see cref="order"/> draw over (and take the pointer before) every root of a lower one, whenever
/// they were made; roots without a layer are in layer 0.
/// </summary>
public sealed class UiLayer : Component
{
    public int order;

    /// <summary>The layer of a root object.</summary>
    public static int OrderOf(SceneObject root) => root.GetComponent<UiLayer>() is { } l && l.Enabled ? l.order : 0;
}
