using System.Numerics;

namespace Slipstream.Engine.Input;

/// <summary>Keys the game reads. Values are the engine's own; the window maps them to the device's.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>The first gamepad's analogue axes: sticks -1..1 (y down is +1), triggers 0 (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>The first gamepad's buttons, named by their place: the four face buttons, shoulders, the middle pair, the pad.</summary>
public enum GamepadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp, LeftShoulder, RightShoulder, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

/// <summary>Everything the input device reports for one frame.</summary>
public sealed class InputState
{
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    /// <summary>Pointer position in screen pixels, origin at the bottom left (y up).</summary>
    public Vector2 PointerPosition;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Device acceleration in g; on a desktop it is emulated from keys or the mouse.</summary>
    public Vector3 Acceleration = new(0f, -1f, 0f);
    public float ScrollDelta;
    /// <summary>True while a gamepad is connected; its axes and buttons read 0 and up otherwise.</summary>
    public bool GamepadConnected;
    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.Count];
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    public void CopyFrom(InputState other)
    {
        GamepadConnected = other.GamepadConnected;
        Array.Copy(other.GamepadAxes, GamepadAxes, GamepadAxes.Length);
        Array.Copy(other.GamepadButtons, GamepadButtons, GamepadButtons.Length);
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        PointerPosition = other.PointerPosition;
        Acceleration = other.Acceleration;
        ScrollDelta = other.ScrollDelta;
    }
}

/// <summary>The source of input: the window's keyboard and mouse, or a scripted double in tests.</summary>
public interface IInputDevice
{
    /// <summary>Writes this frame's state into <paramref name="state"/>.</summary>
    void Poll(InputState state);
}

/// <summary>No input at all: headless runs without a script.</summary>
public sealed class NullInputDevice : IInputDevice
{
    public void Poll(InputState state) { }
}

/// <summary>Input that tests set by hand; what is set stays until changed.</summary>
public sealed class ManualInputDevice : IInputDevice
{
    public readonly InputState State = new();
    public void Poll(InputState state) => state.CopyFrom(State);
    public void Press(KeyCode key) => State.Keys[(int)key] = true;
    public void Release(KeyCode key) => State.Keys[(int)key] = false;
    public void SetPointer(float x, float y) => State.PointerPosition = new Vector2(x, y);
    public void SetButton(int button, bool down) => State.MouseButtons[button] = down;
    /// <summary>Moves a gamepad axis (connecting the gamepad).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        State.GamepadConnected = true;
        State.GamepadAxes[(int)axis] = value;
    }
    /// <summary>Presses or releases a gamepad button (connecting the gamepad).</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        State.GamepadConnected = true;
        State.GamepadButtons[(int)button] = down;
    }
}

/// <summary>A touch, mirrored from the primary pointer.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>
/// The game's view of input for the current frame: keys held and pressed this frame, the mouse as
/// the primary pointer and as the first touch, named axes and device acceleration.
/// </summary>
public sealed class InputService
{
    private readonly IInputDevice _device;
    private readonly InputState _now = new();
    private readonly InputState _before = new();

    public InputService(IInputDevice device) => _device = device;

    internal void BeginFrame()
    {
        _before.CopyFrom(_now);
        _device.Poll(_now);
    }

    /// <summary>What the device reported for this frame: what the game reads (a replay records it).</summary>
    public InputState Current => _now;

    /// <summary>
    /// Sets the state the next frame compares with (held keys are not new presses): a replay starts its
    /// run with the keys that were held when the recorded run started.
    /// </summary>
    public void Prime(InputState held) => _now.CopyFrom(held);

    public bool GetKey(KeyCode key) => _now.Keys[(int)key];
    public bool GetKeyDown(KeyCode key) => _now.Keys[(int)key] && !_before.Keys[(int)key];
    public bool GetKeyUp(KeyCode key) => !_now.Keys[(int)key] && _before.Keys[(int)key];

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector3 MousePosition => new(_now.PointerPosition, 0f);
    public Vector2 PointerPosition => _now.PointerPosition;
    public Vector2 PointerDelta => _now.PointerPosition - _before.PointerPosition;

    public bool GetMouseButton(int button) => _now.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => _now.MouseButtons[button] && !_before.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => !_now.MouseButtons[button] && _before.MouseButtons[button];

    public int TouchCount => _now.MouseButtons[0] || _before.MouseButtons[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        var phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, _now.PointerPosition, phase);
    }

    public Vector3 Acceleration => _now.Acceleration;

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected => _now.GamepadConnected;

    /// <summary>A gamepad axis as the device reports it (sticks -1..1, triggers 0..1); 0 without a gamepad.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => _now.GamepadConnected ? _now.GamepadAxes[(int)axis] : 0f;

    /// <summary>True while the gamepad button is held.</summary>
    public bool GetGamepadButton(GamepadButton button) => _now.GamepadConnected && _now.GamepadButtons[(int)button];

    /// <summary>True on the frame the gamepad button went down.</summary>
    public bool GetGamepadButtonDown(GamepadButton button) =>
        _now.GamepadConnected && _now.GamepadButtons[(int)button] && !_before.GamepadButtons[(int)button];

    /// <summary>
    /// Named axes: "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows), each -1..1, and
    /// "MouseLeft" (1 while the primary button is held). Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => Axis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        "MouseLeft" => _now.MouseButtons[0] ? 1f : 0f,
        _ => 0f,
    };

    private float Axis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        float v = 0f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        return v;
    }
}
