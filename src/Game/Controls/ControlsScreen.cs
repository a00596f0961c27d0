using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Controls;

/// <summary>
/// The CONTROLS screen: a row per action with two keys and two gamepad buttons. Choosing a slot asks for
/// the next key (or gamepad button) in a small window; Escape there leaves the slot as it was. A key that
/// already does something is refused with the reason; RESET brings the default keys back. Every change
/// is stored at once. The key that chose the slot is not taken as its new key: only a key pressed in a
/// later frame counts.
/// </summary>
public sealed class ControlsScreen : Component
{
    /// <summary>The slot buttons' captions: [action, slot]; slots 0-1 keys, 2-3 gamepad buttons.</summary>
    public Text?[,] slotTexts = new Text?[GameActions.All.Length, 2 * ControlBindings.Slots];
    public Button?[,] slotButtons = new Button?[GameActions.All.Length, 2 * ControlBindings.Slots];
    public Text? message;
    public SceneObject? askWindow;
    public Text? askText;

    public Color okColor = new(0.3f, 0.9f, 0.35f);
    public Color refusedColor = new(1f, 0.35f, 0.3f);

    /// <summary>The slot waiting for a key, or null.</summary>
    public (GameAction Action, int Slot)? Waiting { get; private set; }
    /// <summary>The slot last chosen: the focus goes back to it when the question closes.</summary>
    public Button? LastSlot { get; private set; }

    private int _askedFrame;

    protected override void OnEnable()
    {
        Refresh();
        if (message != null) message.text = "CHOOSE A SLOT, THEN PRESS THE KEY OR GAMEPAD BUTTON FOR IT";
        if (message != null) message.color = Color.White;
    }

    /// <summary>Asks for the key (slot 0-1) or gamepad button (slot 2-3) of <paramref name="action"/>.</summary>
    public void Ask(GameAction action, int slot)
    {
        Waiting = (action, slot);
        LastSlot = slotButtons[(int)action, slot];
        _askedFrame = Time.FrameCount;
        bool pad = slot >= ControlBindings.Slots;
        if (askText != null)
            askText.text = (pad ? "PRESS A GAMEPAD BUTTON FOR " : "PRESS A KEY FOR ") + GameActions.Title(action) + "\nESC LEAVES IT AS IT IS";
        askWindow?.SetActive(true);
    }

    public void Reset()
    {
        BindingsInUse.Of(Runtime).Save(ControlBindings.Defaults());
        Refresh();
        Say("THE DEFAULT KEYS ARE BACK", okColor);
    }

    public void Close() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (Waiting is not { } w || Time.FrameCount <= _askedFrame) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Stop();
            return;
        }
        if (w.Slot < ControlBindings.Slots)
        {
            for (var k = KeyCode.A; k < KeyCode.Count; k++)
                if (Input.GetKeyDown(k)) { Bind(w, k, null); return; }
        }
        else
        {
            for (var p = GamepadButton.FaceDown; p < GamepadButton.Count; p++)
                if (Input.GetGamepadButtonDown(p)) { Bind(w, KeyCode.None, p); return; }
        }
    }

    /// <summary>Binds a key or gamepad button to the waiting slot, or says why not.</summary>
    public string? Bind((GameAction Action, int Slot) w, KeyCode key, GamepadButton? pad)
    {
        var keys = BindingsInUse.In(Runtime).Clone();
        string? refused = pad is { } p
            ? keys.TryBindPad(w.Action, w.Slot - ControlBindings.Slots, p)
            : keys.TryBindKey(w.Action, w.Slot, key);
        Stop();
        if (refused != null)
        {
            Runtime.Log.Info("Controls: " + refused + ".");
            Say(refused + ". CHOOSE ANOTHER", refusedColor);
            return refused;
        }
        BindingsInUse.Of(Runtime).Save(keys);
        Refresh();
        Say(GameActions.Title(w.Action) + ": " + (pad is { } q ? KeyNames.Of(q) : KeyNames.Of(key)), okColor);
        return null;
    }

    private void Stop()
    {
        Waiting = null;
        askWindow?.SetActive(false);
    }

    public void Refresh()
    {
        var keys = BindingsInUse.In(Runtime);
        foreach (var a in GameActions.All)
            for (int s = 0; s < 2 * ControlBindings.Slots; s++)
            {
                var t = slotTexts[(int)a, s];
                if (t == null) continue;
                t.text = s < ControlBindings.Slots ? KeyNames.Of(keys.Key(a, s)) : KeyNames.Of(keys.Pad(a, s - ControlBindings.Slots));
            }
    }

    private void Say(string text, Color color)
    {
        if (message == null) return;
        message.text = text;
        message.color = color;
    }
}
