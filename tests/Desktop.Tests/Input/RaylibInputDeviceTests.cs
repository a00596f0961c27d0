/*
 * Tests the input layer without opening a window. Tilt emulation and key mapping are called as
 * static methods with plain values, and ScriptedClickDevice is wrapped around a stub device and
 * driven through InputService one frame at a time.
 */
using System.Numerics;
using Slipstream.Desktop.Input;
using Slipstream.Engine.Input;

namespace Slipstream.Desktop.Tests.Input;

public class RaylibInputDeviceTests
{
    [Theory]
    // keys held, right button, mouse x, expected acceleration x
    [InlineData("", false, 0f, 0f)]
    [InlineData("Q", false, 0f, -0.5f)]
    [InlineData("E", false, 0f, 0.5f)]
    [InlineData("Q LeftShift", false, 0f, -1f)]
    [InlineData("Q E", false, 0f, 0f)]
    [InlineData("", true, 1280f, 1f)]
    [InlineData("", true, 320f, -0.5f)]
    [InlineData("Q", true, 960f, 0.5f)]     // the mouse wins while its button is held
    [InlineData("", true, 5000f, 1f)]       // clamped
    public void Tilt_is_emulated_from_keys_or_the_mouse(string keys, bool rightButton, float mouseX, float expected)
    {
        var state = new InputState();
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) state.Keys[(int)Enum.Parse<KeyCode>(k)] = true;
        state.MouseButtons[1] = rightButton;

        // On a width of 1280 the centre is 640, so the expected mouse tilt is (x - 640) / 640: 320
        // gives -0.5 and 960 gives 0.5.
        var a = RaylibInputDevice.EmulatedAcceleration(state, mouseX, 1280);

        Assert.Equal(expected, a.X, 3);
        // The vector keeps length 1 at each tilt, so a larger sideways part leaves less for the
        // others: 0.5 sideways leaves about 0.866.
        Assert.Equal(1f, a.Length(), 3);
        Assert.True(a.Y <= 0f);
    }

    [Fact]
    public void Every_key_code_maps_to_a_device_key()
    {
        // Walks the numeric values from A up to, but not including, Count, so a key added between
        // them without a mapping fails here.
        for (var k = KeyCode.A; k < KeyCode.Count; k++)
            Assert.NotEqual(Raylib_cs.KeyboardKey.Null, RaylibInputDevice.MapKey(k));
    }

    private sealed class Still : IInputDevice
    {
        /// <summary>
        /// Sets the same position at each poll, so (5, 5) shows up again once the scripted click
        /// stops overriding the pointer.
        /// </summary>
        public void Poll(InputState state) => state.PointerPosition = new Vector2(5, 5);
    }

    [Fact]
    public void A_scripted_click_presses_on_its_frame_and_releases_on_the_next_at_the_flipped_point()
    {
        var device = new ScriptedClickDevice(new Still(), new[] { (100f, 20f, 2) }, () => 720);
        var input = new InputService(device);
        var seen = new List<(bool Down, Vector2 At)>();
        for (int i = 0; i < 4; i++)
        {
            input.BeginFrame();
            seen.Add((input.GetMouseButton(0), input.PointerPosition));
        }

        // Frames count from 1, so a click on frame 2 shows at index 1.
        Assert.Equal(new[] { false, true, false, false }, seen.Select(s => s.Down));
        Assert.Equal(new Vector2(100, 700), seen[1].At);   // top-left 20 px down is 700 px up
        Assert.Equal(new Vector2(100, 700), seen[2].At);   // released where it was pressed
        Assert.Equal(new Vector2(5, 5), seen[3].At);
    }
}
