using System.Numerics;
using Raylib_cs;
using Slipstream.Engine.Input;

namespace Slipstream.Desktop.Input;

/// <summary>
/// The window's keyboard and mouse. The mouse is the primary pointer (and the first touch); the pointer
/// is reported with its origin at the bottom left. A desktop has no tilt sensor, so the acceleration is
/// emulated: Q and E tilt left and right (x = -0.5 / +0.5, with Shift -1 / +1), and while the right mouse
/// button is held the tilt follows the mouse's horizontal offset from the window's centre (-1 at the left
/// edge, +1 at the right). The reading keeps a length of 1 g, split between x and -y.
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private static readonly KeyboardKey[] Map = BuildMap();

    public void Poll(InputState state)
    {
        for (int k = 1; k < Map.Length; k++)
            state.Keys[k] = Map[k] != KeyboardKey.Null && Raylib.IsKeyDown(Map[k]);
        int h = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(mouse.X, h - mouse.Y);
        state.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        state.ScrollDelta = Raylib.GetMouseWheelMove();
        state.Acceleration = EmulatedAcceleration(state, mouse.X, Raylib.GetScreenWidth());
        PollGamepad(state);
    }

    private static readonly (Raylib_cs.GamepadButton Device, Engine.Input.GamepadButton Engine)[] Buttons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.Input.GamepadButton.FaceDown),
        (Raylib_cs.GamepadButton.RightFaceRight, Engine.Input.GamepadButton.FaceRight),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.Input.GamepadButton.FaceLeft),
        (Raylib_cs.GamepadButton.RightFaceUp, Engine.Input.GamepadButton.FaceUp),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.Input.GamepadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, Engine.Input.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.Input.GamepadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, Engine.Input.GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftFaceUp, Engine.Input.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.Input.GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.Input.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.Input.GamepadButton.DpadRight),
    };

    /// <summary>The first gamepad through Raylib: sticks as they are, triggers from -1..1 to 0..1.</summary>
    private static void PollGamepad(InputState state)
    {
        state.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (!state.GamepadConnected)
        {
            Array.Clear(state.GamepadAxes);
            Array.Clear(state.GamepadButtons);
            return;
        }
        state.GamepadAxes[(int)Engine.Input.GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
        state.GamepadAxes[(int)Engine.Input.GamepadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
        state.GamepadAxes[(int)Engine.Input.GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
        state.GamepadAxes[(int)Engine.Input.GamepadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
        state.GamepadAxes[(int)Engine.Input.GamepadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger));
        state.GamepadAxes[(int)Engine.Input.GamepadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger));
        foreach (var (device, engine) in Buttons) state.GamepadButtons[(int)engine] = Raylib.IsGamepadButtonDown(0, device);
    }

    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>The tilt a desktop player asks for with Q/E or the right mouse button.</summary>
    public static Vector3 EmulatedAcceleration(InputState state, float mouseX, int screenWidth)
    {
        float x = 0f;
        bool shift = state.Keys[(int)KeyCode.LeftShift] || state.Keys[(int)KeyCode.RightShift];
        float step = shift ? 1f : 0.5f;
        if (state.Keys[(int)KeyCode.Q]) x -= step;
        if (state.Keys[(int)KeyCode.E]) x += step;
        if (state.MouseButtons[1] && screenWidth > 0) x = (mouseX - screenWidth / 2f) / (screenWidth / 2f);
        x = Math.Clamp(x, -1f, 1f);
        return new Vector3(x, -MathF.Sqrt(1f - x * x), 0f);
    }

    private static KeyboardKey[] BuildMap()
    {
        var map = new KeyboardKey[(int)KeyCode.Count];
        for (int i = 0; i < 26; i++) map[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        map[(int)KeyCode.Space] = KeyboardKey.Space;
        map[(int)KeyCode.Enter] = KeyboardKey.Enter;
        map[(int)KeyCode.Escape] = KeyboardKey.Escape;
        map[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        map[(int)KeyCode.Tab] = KeyboardKey.Tab;
        map[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        map[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        map[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        map[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        map[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        map[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        map[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        map[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        return map;
    }

    internal static KeyboardKey MapKey(KeyCode key) => Map[(int)key];
}

/// <summary>
/// Wraps a device and adds a scripted primary click at a window point (pixels, origin top left) on a
/// given frame: the button goes down on that frame and up on the next. The smoke test drives the
/// window through it.
/// </summary>
internal sealed class ScriptedClickDevice : IInputDevice
{
    private readonly IInputDevice _inner;
    private readonly List<(float X, float Y, int Frame)> _clicks;
    private readonly Func<int> _screenHeight;
    private int _frame;

    public ScriptedClickDevice(IInputDevice inner, IEnumerable<(float X, float Y, int Frame)> clicks, Func<int> screenHeight)
    {
        _inner = inner;
        _clicks = clicks.ToList();
        _screenHeight = screenHeight;
    }

    public void Poll(InputState state)
    {
        _inner.Poll(state);
        _frame++;
        foreach (var (x, y, frame) in _clicks)
        {
            if (_frame != frame && _frame != frame + 1) continue;
            state.PointerPosition = new Vector2(x, _screenHeight() - y);
            state.MouseButtons[0] = _frame == frame;
        }
    }
}
