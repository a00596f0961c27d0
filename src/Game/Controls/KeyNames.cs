/*
 * Turns a key or button into display text through two stateless overloads, one per device. An
 * empty slot reads "-" from both. Nothing parses these names back: ControlBindings.Format stores
 * the enum names instead, so wording here can change without touching saved bindings.
 */
using Slipstream.Engine.Input;

namespace Slipstream.Game.Controls;

/// <summary>Short names of keys and gamepad buttons, as the hints and the CONTROLS screen show them.</summary>
public static class KeyNames
{
    /// <summary>
    /// The digit arm subtracts Alpha0, so Alpha7 gives "7"; it needs the digit keys consecutive in
    /// the enum. Unlisted keys fall through to their upper-cased enum name, as Space gives "SPACE".
    /// </summary>
    public static string Of(KeyCode key) => key switch
    {
        KeyCode.None => "-",
        >= KeyCode.A and <= KeyCode.Z => key.ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.Escape => "ESC",
        KeyCode.LeftShift => "LEFT SHIFT",
        KeyCode.RightShift => "RIGHT SHIFT",
        KeyCode.LeftControl => "LEFT CTRL",
        KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// Null is an unbound slot, as ControlBindings.Pad returns it; a button without its own arm
    /// reads just "PAD".
    /// </summary>
    public static string Of(GamepadButton? button) => button switch
    {
        null => "-",
        GamepadButton.FaceDown => "PAD A",
        GamepadButton.FaceRight => "PAD B",
        GamepadButton.FaceLeft => "PAD X",
        GamepadButton.FaceUp => "PAD Y",
        GamepadButton.LeftShoulder => "PAD LB",
        GamepadButton.RightShoulder => "PAD RB",
        GamepadButton.Back => "PAD BACK",
        GamepadButton.Start => "PAD START",
        GamepadButton.DpadUp => "PAD UP",
        GamepadButton.DpadDown => "PAD DOWN",
        GamepadButton.DpadLeft => "PAD LEFT",
        GamepadButton.DpadRight => "PAD RIGHT",
        _ => "PAD",
    };
}
