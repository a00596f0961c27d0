using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Controls;

/// <summary>A hint that names the player's keys: its text is made from the bindings in use whenever they change.</summary>
public sealed class BoundKeysHint : Component
{
    public Func<ControlBindings, string>? make;
    private ControlBindings? _shown;

    protected override void Update()
    {
        var keys = BindingsInUse.In(Runtime);
        if (ReferenceEquals(keys, _shown) || make == null) return;
        _shown = keys;
        var label = GetComponent<Text>();
        if (label != null) label.text = make(keys);
    }

    /// <summary>Puts a hint made by <paramref name="make"/> on <paramref name="label"/>.</summary>
    public static void On(Text label, Func<ControlBindings, string> make)
    {
        label.text = make(BindingsInUse.In(label.Runtime));
        label.AddComponent<BoundKeysHint>().make = make;
    }
}
