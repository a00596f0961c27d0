using System.Numerics;

namespace Slipstream.TestKit;

/// <summary>Pointer gestures over whole frames: press, move and release as the window would report them.</summary>
public static class PointerSteps
{
    /// <summary>Moves the pointer to <paramref name="topLeftPixel"/> (window pixels, top-left origin) and runs a frame.</summary>
    public static void PointerAt(this TestEngine engine, Vector2 topLeftPixel)
    {
        engine.Input.SetPointer(topLeftPixel.X, engine.Runtime.Screen.Height - topLeftPixel.Y);
        engine.Frames();
    }

    /// <summary>Presses the primary button where the pointer is and runs a frame.</summary>
    public static void PressPointer(this TestEngine engine)
    {
        engine.Input.SetButton(0, true);
        engine.Frames();
    }

    /// <summary>Releases the primary button and runs a frame.</summary>
    public static void ReleasePointer(this TestEngine engine)
    {
        engine.Input.SetButton(0, false);
        engine.Frames();
    }

    /// <summary>A click: the pointer goes to the spot, presses for a frame and releases for a frame.</summary>
    public static void Click(this TestEngine engine, Vector2 topLeftPixel)
    {
        engine.PointerAt(topLeftPixel);
        engine.PressPointer();
        engine.ReleasePointer();
    }

    /// <summary>A drag: press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public static void Drag(this TestEngine engine, Vector2 from, Vector2 to, int steps = 4)
    {
        engine.PointerAt(from);
        engine.PressPointer();
        for (int i = 1; i <= steps; i++) engine.PointerAt(Vector2.Lerp(from, to, i / (float)steps));
        engine.ReleasePointer();
    }
}
