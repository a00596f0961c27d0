using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Widgets;

/// <summary>
/// The "buy this?" window of the garage's shops: a purchase the balance covers is only made once
/// the player says yes; no (or Escape) leaves the balance and the lock as they were. It can show a
/// picture of what is being bought (the car in the paint chosen).
/// </summary>
public sealed class PurchaseConfirmation : Component
{
    public Text? question;
    /// <summary>Shows the picture of the item asked about; hidden when the question has none.</summary>
    public Image? preview;
    /// <summary>The screen and item waiting for an answer; none while the window is closed or asks without naming one.</summary>
    public Component? screen;
    public int pendingIndex = -1;

    private Action? _yes;

    /// <summary>True while the window waits for an answer.</summary>
    public bool IsAsking => _yes != null;

    /// <summary>Opens the window for item <paramref name="index"/> of the screen <paramref name="from"/>, which waits for the answer.</summary>
    public void Ask(string text, Action yes, Picture? picture, Component from, int index)
    {
        Ask(text, yes, picture);
        screen = from;
        pendingIndex = index;
    }

    /// <summary>Opens the window with <paramref name="text"/>; <paramref name="yes"/> runs when the player says yes.</summary>
    public void Ask(string text, Action yes, Picture? picture = null)
    {
        screen = null;
        pendingIndex = -1;
        _yes = yes;
        if (question != null) question.text = text;
        if (preview != null)
        {
            preview.sprite = picture;
            preview.SceneObject.SetActive(picture != null);
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Bound to "BUY": closes and makes the purchase.</summary>
    public void Yes()
    {
        var yes = _yes;
        Close();
        yes?.Invoke();
    }

    /// <summary>Bound to "CANCEL": closes without buying.</summary>
    public void No() => Close();

    private void Close()
    {
        screen = null;
        pendingIndex = -1;
        _yes = null;
        SceneObject.SetActive(false);
    }
}
