using System.Text;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;

namespace Slipstream.Game.Controls;

/// <summary>
/// Which keys and gamepad buttons do what in a run: two keys and two gamepad buttons per action, each
/// bound to one action at most. The sticks and triggers stay as they are (left stick steers, right
/// trigger opens the throttle, left trigger brakes). Stored as one line of text (<see cref="Format"/>).
/// </summary>
public sealed class ControlBindings
{
    public const int Slots = 2;
    /// <summary>Keys the menus keep for themselves: never bound to an action.</summary>
    public static readonly KeyCode[] MenuKeys = { KeyCode.Enter, KeyCode.Tab };

    private readonly KeyCode[,] _keys = new KeyCode[GameActions.All.Length, Slots];
    private readonly int[,] _pads = new int[GameActions.All.Length, Slots];

    private ControlBindings() { }

    /// <summary>The keys the game starts with.</summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        b.Set(GameAction.SteerLeft, KeyCode.A, KeyCode.LeftArrow, GamepadButton.DpadLeft, null);
        b.Set(GameAction.SteerRight, KeyCode.D, KeyCode.RightArrow, GamepadButton.DpadRight, null);
        b.Set(GameAction.Throttle, KeyCode.W, KeyCode.UpArrow, GamepadButton.FaceDown, null);
        b.Set(GameAction.Brake, KeyCode.S, KeyCode.DownArrow, GamepadButton.FaceLeft, null);
        b.Set(GameAction.Wheelie, KeyCode.Space, KeyCode.LeftShift, GamepadButton.FaceUp, GamepadButton.RightShoulder);
        b.Set(GameAction.Pause, KeyCode.Escape, KeyCode.None, GamepadButton.Start, null);
        return b;
    }

    private void Set(GameAction a, KeyCode k1, KeyCode k2, GamepadButton? p1, GamepadButton? p2)
    {
        _keys[(int)a, 0] = k1;
        _keys[(int)a, 1] = k2;
        _pads[(int)a, 0] = p1.HasValue ? (int)p1.Value : -1;
        _pads[(int)a, 1] = p2.HasValue ? (int)p2.Value : -1;
    }

    public KeyCode Key(GameAction a, int slot) => _keys[(int)a, slot];

    public GamepadButton? Pad(GameAction a, int slot) => _pads[(int)a, slot] < 0 ? null : (GamepadButton)_pads[(int)a, slot];

    public ControlBindings Clone()
    {
        var c = new ControlBindings();
        Array.Copy(_keys, c._keys, _keys.Length);
        Array.Copy(_pads, c._pads, _pads.Length);
        return c;
    }

    /// <summary>True while any key or gamepad button of <paramref name="a"/> is held.</summary>
    public bool Held(InputService input, GameAction a)
    {
        int i = (int)a;
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[i, s] != KeyCode.None && input.GetKey(_keys[i, s])) return true;
            if (_pads[i, s] >= 0 && input.GetGamepadButton((GamepadButton)_pads[i, s])) return true;
        }
        return false;
    }

    /// <summary>True on the frame a key or gamepad button of <paramref name="a"/> went down.</summary>
    public bool Down(InputService input, GameAction a)
    {
        int i = (int)a;
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[i, s] != KeyCode.None && input.GetKeyDown(_keys[i, s])) return true;
            if (_pads[i, s] >= 0 && input.GetGamepadButtonDown((GamepadButton)_pads[i, s])) return true;
        }
        return false;
    }

    /// <summary>The action <paramref name="key"/> is bound to, if any.</summary>
    public GameAction? ActionOf(KeyCode key)
    {
        foreach (var a in GameActions.All)
            for (int s = 0; s < Slots; s++)
                if (_keys[(int)a, s] == key) return a;
        return null;
    }

    public GameAction? ActionOf(GamepadButton button)
    {
        foreach (var a in GameActions.All)
            for (int s = 0; s < Slots; s++)
                if (_pads[(int)a, s] == (int)button) return a;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to slot <paramref name="slot"/> of <paramref name="a"/>; refused (with the
    /// reason, for the player) when the key is the menus' or already does something, this action's other slot included.
    /// </summary>
    public string? TryBindKey(GameAction a, int slot, KeyCode key)
    {
        if (key == KeyCode.None || key >= KeyCode.Count) return "THAT KEY CANNOT BE BOUND";
        if (Array.IndexOf(MenuKeys, key) >= 0) return KeyNames.Of(key) + " IS KEPT FOR THE MENUS";
        if (_keys[(int)a, slot] == key) return null;
        if (ActionOf(key) is { } owner) return KeyNames.Of(key) + " IS ALREADY BOUND TO " + GameActions.Title(owner);
        _keys[(int)a, slot] = key;
        return null;
    }

    public string? TryBindPad(GameAction a, int slot, GamepadButton button)
    {
        if (_pads[(int)a, slot] == (int)button) return null;
        if (ActionOf(button) is { } owner) return KeyNames.Of(button) + " IS ALREADY BOUND TO " + GameActions.Title(owner);
        _pads[(int)a, slot] = (int)button;
        return null;
    }

    /// <summary>"A / LEFT": the keys of an action, for hints.</summary>
    public string KeysText(GameAction a)
    {
        var k1 = _keys[(int)a, 0];
        var k2 = _keys[(int)a, 1];
        if (k1 == KeyCode.None) return KeyNames.Of(k2);
        return k2 == KeyCode.None ? KeyNames.Of(k1) : KeyNames.Of(k1) + " / " + KeyNames.Of(k2);
    }

    /// <summary>The first key of an action (or its second when the first is empty).</summary>
    public string FirstKey(GameAction a) => KeyNames.Of(_keys[(int)a, 0] != KeyCode.None ? _keys[(int)a, 0] : _keys[(int)a, 1]);

    /// <summary>"SteerLeft=A,LeftArrow,DpadLeft,-;...": every action with its two keys and two buttons.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var a in GameActions.All)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(GameActions.StoredName(a)).Append('=');
            for (int s = 0; s < Slots; s++) sb.Append(_keys[(int)a, s]).Append(',');
            for (int s = 0; s < Slots; s++)
            {
                sb.Append(_pads[(int)a, s] < 0 ? "-" : ((GamepadButton)_pads[(int)a, s]).ToString());
                if (s < Slots - 1) sb.Append(',');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The bindings in <paramref name="text"/>; empty text gives the defaults, and text that does not read
    /// (an unknown name, a key bound twice) is logged once and gives the defaults too.
    /// </summary>
    public static ControlBindings Parse(string text, Log? log)
    {
        if (string.IsNullOrWhiteSpace(text)) return Defaults();
        var b = Defaults();
        var seen = new HashSet<GameAction>();
        string? problem = null;
        foreach (var part in text.Split(';'))
        {
            var eq = part.IndexOf('=');
            var fields = eq < 0 ? Array.Empty<string>() : part[(eq + 1)..].Split(',');
            if (eq < 0 || !Enum.TryParse<GameAction>(part[..eq], out var a) || !Enum.IsDefined(a) || fields.Length != 2 * Slots || !seen.Add(a))
            {
                problem = $"'{part}' is not an action with {2 * Slots} bindings";
                break;
            }
            for (int s = 0; s < Slots && problem == null; s++)
            {
                if (Enum.TryParse<KeyCode>(fields[s], out var k) && Enum.IsDefined(k) && k != KeyCode.Count) b._keys[(int)a, s] = k;
                else problem = $"'{fields[s]}' is not a key";
                var f = fields[Slots + s];
                if (f == "-") b._pads[(int)a, s] = -1;
                else if (Enum.TryParse<GamepadButton>(f, out var p) && Enum.IsDefined(p) && p != GamepadButton.Count) b._pads[(int)a, s] = (int)p;
                else problem ??= $"'{f}' is not a gamepad button";
            }
            if (problem != null) break;
        }
        problem ??= b.Twice();
        if (problem == null) return b;
        log?.Error($"Controls: the stored bindings do not read ({problem}); the default keys are used.");
        return Defaults();
    }

    // A key or button on two slots: only stored text that was edited by hand can say so.
    private string? Twice()
    {
        var keys = new HashSet<KeyCode>();
        var pads = new HashSet<int>();
        foreach (var a in GameActions.All)
            for (int s = 0; s < Slots; s++)
            {
                var k = _keys[(int)a, s];
                if (k != KeyCode.None && (!keys.Add(k) || Array.IndexOf(MenuKeys, k) >= 0)) return $"{k} is bound twice or kept for the menus";
                var p = _pads[(int)a, s];
                if (p >= 0 && !pads.Add(p)) return $"{(GamepadButton)p} is bound twice";
            }
        return null;
    }
}
