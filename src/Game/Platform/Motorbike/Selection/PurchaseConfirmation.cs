using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Platform.Motorbike.Selection;

/// <summary>
/// The "buy this?" window of the selection screens: a purchase the balance covers is only made once
/// the player says yes; no (or Escape) leaves the coins and the lock as they were.
/// </summary>
public sealed class PurchaseConfirmation : Component
{
    public Text? question;
    /// <summary>The screen and item waiting for an answer; none while the window is closed.</summary>
    public SelectionScreen? screen;
    public int pendingIndex = -1;

    /// <summary>Opens the window for item <paramref name="index"/> of <paramref name="from"/>.</summary>
    public void Ask(SelectionScreen from, int index)
    {
        screen = from;
        pendingIndex = index;
        if (question != null)
        {
            string name = index < from.names.Length ? from.names[index] : "THIS";
            question.text = "BUY " + name + " FOR " + from.prices[index].ToString(CultureInfo.InvariantCulture) + " COINS?";
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Bound to "BUY": makes the purchase and closes.</summary>
    public void Yes()
    {
        var s = screen;
        int i = pendingIndex;
        Close();
        s?.Buy(i);
    }

    /// <summary>Bound to "CANCEL": closes without buying.</summary>
    public void No() => Close();

    private void Close()
    {
        screen = null;
        pendingIndex = -1;
        SceneObject.SetActive(false);
    }
}
