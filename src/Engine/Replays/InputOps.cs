using System.Numerics;
using Slipstream.Engine.Input;

namespace Slipstream.Engine.Replays;

/// <summary>
/// A frame's input as the changes from the frame before: a key, button or gamepad flag that flipped,
/// or an analogue value (pointer, tilt, scroll, stick, trigger) that moved. Each change is one code
/// byte, and for analogue values the new value, exactly.
/// </summary>
public static class InputOps
{
    private const int MouseToggle = 0x40;
    private const int GamepadConnectedToggle = 0x43;
    private const int GamepadButtonToggle = 0x44;
    private const int PointerX = 0x50, PointerY = 0x51;
    private const int AccelerationX = 0x52;
    private const int Scroll = 0x55;
    private const int GamepadAxisValue = 0x56;
    private const int End = GamepadAxisValue + (int)GamepadAxis.Count;

    static InputOps()
    {
        // The codes are laid out for these sizes; a bigger device state needs a new format version.
        if ((int)KeyCode.Count > MouseToggle || GamepadButtonToggle + (int)GamepadButton.Count > PointerX)
            throw new InvalidOperationException("The replay's input codes no longer fit the input state.");
    }

    /// <summary>Most changes one frame can hold (every flag and value at once).</summary>
    public const int MaxPerFrame = End;

    /// <summary>Writes the changes from <paramref name="before"/> to <paramref name="now"/> (count first); returns the count.</summary>
    public static int WriteChanges(ByteWriter scratch, ByteWriter into, InputState before, InputState now)
    {
        scratch.Clear();
        int n = 0;
        for (int i = 0; i < now.Keys.Length; i++)
            if (now.Keys[i] != before.Keys[i]) { scratch.Byte((byte)i); n++; }
        for (int i = 0; i < now.MouseButtons.Length; i++)
            if (now.MouseButtons[i] != before.MouseButtons[i]) { scratch.Byte((byte)(MouseToggle + i)); n++; }
        if (now.GamepadConnected != before.GamepadConnected) { scratch.Byte(GamepadConnectedToggle); n++; }
        for (int i = 0; i < now.GamepadButtons.Length; i++)
            if (now.GamepadButtons[i] != before.GamepadButtons[i]) { scratch.Byte((byte)(GamepadButtonToggle + i)); n++; }
        n += Value(scratch, PointerX, before.PointerPosition.X, now.PointerPosition.X);
        n += Value(scratch, PointerY, before.PointerPosition.Y, now.PointerPosition.Y);
        n += Value(scratch, AccelerationX, before.Acceleration.X, now.Acceleration.X);
        n += Value(scratch, AccelerationX + 1, before.Acceleration.Y, now.Acceleration.Y);
        n += Value(scratch, AccelerationX + 2, before.Acceleration.Z, now.Acceleration.Z);
        n += Value(scratch, Scroll, before.ScrollDelta, now.ScrollDelta);
        for (int i = 0; i < now.GamepadAxes.Length; i++)
            n += Value(scratch, GamepadAxisValue + i, before.GamepadAxes[i], now.GamepadAxes[i]);
        if (n == 0) return 0;
        into.VarUInt((ulong)n);
        into.Bytes(scratch.Written);
        return n;
    }

    // Compared by bits: a replay gives back exactly what was read, a negative zero included.
    private static int Value(ByteWriter w, int code, float before, float now)
    {
        if (BitConverter.SingleToUInt32Bits(before) == BitConverter.SingleToUInt32Bits(now)) return 0;
        w.Byte((byte)code);
        w.PackedSingle(now);
        return 1;
    }

    /// <summary>Reads a count and that many changes into <paramref name="state"/>.</summary>
    public static void Apply(ByteReader r, InputState state)
    {
        int n = r.Count(MaxPerFrame, "input changes in a frame");
        for (int k = 0; k < n; k++)
        {
            int code = r.Byte();
            if (code < (int)KeyCode.Count) state.Keys[code] = !state.Keys[code];
            else if (code is >= MouseToggle and < MouseToggle + 3) state.MouseButtons[code - MouseToggle] ^= true;
            else if (code == GamepadConnectedToggle) state.GamepadConnected = !state.GamepadConnected;
            else if (code >= GamepadButtonToggle && code < GamepadButtonToggle + (int)GamepadButton.Count) state.GamepadButtons[code - GamepadButtonToggle] ^= true;
            else if (code == PointerX) state.PointerPosition = state.PointerPosition with { X = Finite(r.PackedSingle()) };
            else if (code == PointerY) state.PointerPosition = state.PointerPosition with { Y = Finite(r.PackedSingle()) };
            else if (code is >= AccelerationX and < AccelerationX + 3)
            {
                var a = state.Acceleration;
                float v = Finite(r.PackedSingle());
                state.Acceleration = (code - AccelerationX) switch { 0 => a with { X = v }, 1 => a with { Y = v }, _ => a with { Z = v } };
            }
            else if (code == Scroll) state.ScrollDelta = Finite(r.PackedSingle());
            else if (code >= GamepadAxisValue && code < End) state.GamepadAxes[code - GamepadAxisValue] = Finite(r.PackedSingle());
            else throw new ReplayFormatException($"damaged: unknown input code {code}");
        }
    }

    // A device reports finite numbers; a replay claiming otherwise was made by hand.
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new ReplayFormatException("damaged: an input value that is not a number");
}
