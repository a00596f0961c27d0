using System.Numerics;

namespace Slipstream.TestKit;

/// <summary>
/// Pointer steps for headless tests, in reference pixels measured from the top left of a 1280 x 720
/// screen (the input device itself counts from the bottom left). Each step runs the frames it needs.
/// </summary>
public static class PointerSteps
{
    public const float ScreenHeight = 720f;

    /// <summary>Moves the pointer without running a frame.</summary>
    public static void PointAt(this TestEngine e, float x, float yFromTop) => e.Input.SetPointer(x, ScreenHeight - yFromTop);

    /// <summary>Presses the primary button at a point and runs one frame.</summary>
    public static void Press(this TestEngine e, float x, float yFromTop)
    {
        e.PointAt(x, yFromTop);
        e.Press();
    }

    /// <summary>Presses the primary button where the pointer is and runs one frame.</summary>
    public static void Press(this TestEngine e)
    {
        e.Input.SetButton(0, true);
        e.Frames(1);
    }

    /// <summary>Releases the primary button where the pointer is and runs one frame.</summary>
    public static void Release(this TestEngine e)
    {
        e.Input.SetButton(0, false);
        e.Frames(1);
    }

    /// <summary>A press and a release at the same point, one frame each.</summary>
    public static void Tap(this TestEngine e, float x, float yFromTop)
    {
        e.Press(x, yFromTop);
        e.Release();
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves through each point of <paramref name="path"/> (one
    /// frame each; a repeated point is a frame held still), then releases at the last point.
    /// </summary>
    public static void PressMoveRelease(this TestEngine e, Vector2 from, params Vector2[] path)
    {
        e.Press(from.X, from.Y);
        foreach (var p in path)
        {
            e.PointAt(p.X, p.Y);
            e.Frames(1);
        }
        e.Release();
    }
}
