using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Wallet;

/// <summary>
/// Keeps a label showing a stored balance true: after every frame's updates (and when its panel
/// opens) it compares the store with what it shows, and writes the new value in the frame the store
/// changed, however it changed: a run, a purchase, a reward, a race result, a developer key. The
/// rules' own writers of the label (the menu's set-up, a purchase) write the same value.
/// </summary>
public sealed class BalanceLabel : Component
{
    public Text? label;
    /// <summary>"Coins" or "Currency".</summary>
    public PrefKey balance = PrefKeys.Coins;

    private int _shown;
    private string? _text;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Writes the stored balance into the label unless it already shows it.</summary>
    public void Refresh()
    {
        if (label == null) return;
        int value = Prefs.GetInt(balance);
        if (_text == null || value != _shown)
        {
            _shown = value;
            _text = value.ToString(CultureInfo.InvariantCulture);
        }
        if (label.text != _text) label.text = _text;
    }

    /// <summary>Binds <paramref name="label"/> to <paramref name="balance"/>; the component sits on the label's object.</summary>
    public static BalanceLabel Bind(Text label, PrefKey balance)
    {
        var b = label.SceneObject.AddComponent<BalanceLabel>();
        b.label = label;
        b.balance = balance;
        b.Refresh();
        return b;
    }
}
