using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Race;

/// <summary>One car of the race garage: its price in "Currency", how it drives and its size in metres.</summary>
public sealed record CarOffer(string Name, int Price, float MaxSpeed, float Acceleration, float Length, float Width, float Height);

/// <summary>One paint of the race garage.</summary>
public sealed record PaintOffer(string Name, int Price, Color Paint);

/// <summary>What the race garage sells: cars and paints. The first of each is owned from the start.</summary>
public static class CarCatalog
{
    public static readonly CarOffer[] Cars =
    {
        new("HATCH", 0, 44f, 8f, 4.0f, 1.75f, 1.45f),
        new("COUPE", 400, 50f, 9.5f, 4.3f, 1.8f, 1.3f),
        new("GT", 1200, 56f, 11f, 4.6f, 1.9f, 1.25f),
        new("RACER", 3000, 63f, 13f, 4.5f, 1.95f, 1.15f),
    };

    public static readonly PaintOffer[] Paints =
    {
        new("RED", 0, new Color(0.85f, 0.1f, 0.1f)),
        new("BLUE", 100, new Color(0.1f, 0.3f, 0.85f)),
        new("YELLOW", 100, new Color(0.95f, 0.78f, 0.1f)),
        new("GREEN", 150, new Color(0.1f, 0.6f, 0.3f)),
        new("BLACK", 200, new Color(0.1f, 0.1f, 0.12f)),
        new("WHITE", 200, new Color(0.95f, 0.95f, 0.95f)),
    };

    public static CarOffer Car(int index) => Cars[IndexOfCar(index)];

    public static PaintOffer Paint(int index) => Paints[IndexOfPaint(index)];

    /// <summary>A stored car index as the race uses it: out of range means the first car.</summary>
    public static int IndexOfCar(int index) => index >= 0 && index < Cars.Length ? index : 0;

    public static int IndexOfPaint(int index) => index >= 0 && index < Paints.Length ? index : 0;
}
