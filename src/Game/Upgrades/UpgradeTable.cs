using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Upgrades;

/// <summary>
/// The upgrades as one table: five levels (0 to 4) of each kind per vehicle, their prices, and what a
/// level adds to the ride. Bike prices are in coins and fitted to what riding pays (a lane rider earns
/// about 6,300 coins a minute on STREET, 8,100 on SPORT, 9,500 on HYPER): every upgrade of STREET
/// costs about 33 minutes of riding, of SPORT about an hour, of HYPER a little over two hours. Car
/// prices are in the race's CASH (about 100 a kilometre and 25 a near miss), below each car's own price.
/// </summary>
public static class UpgradeTable
{
    public const int MaxLevel = 4;
    public const int KindCount = 4;

    public static readonly UpgradeKind[] Kinds = { UpgradeKind.Engine, UpgradeKind.Acceleration, UpgradeKind.Brakes, UpgradeKind.Handling };

    /// <summary>The names on the screens, by kind.</summary>
    public static readonly string[] Names = { "ENGINE", "ACCELERATION", "BRAKES", "HANDLING" };

    /// <summary>Per bike (STREET, SPORT, HYPER): the price of levels 1 to 4 of any kind, in coins.</summary>
    public static readonly int[][] BikePrices =
    {
        new[] { 4_000, 8_000, 15_000, 25_000 },
        new[] { 10_000, 20_000, 35_000, 60_000 },
        new[] { 25_000, 50_000, 90_000, 150_000 },
    };

    /// <summary>Per car (HATCH, COUPE, GT, RACER): the price of levels 1 to 4 of any kind, in CASH.</summary>
    public static readonly int[][] CarPrices =
    {
        new[] { 50, 100, 180, 300 },
        new[] { 80, 160, 280, 450 },
        new[] { 120, 240, 420, 700 },
        new[] { 200, 400, 700, 1_100 },
    };

    /// <summary>What each level adds, as a share of the vehicle's own figure, by kind.</summary>
    public static readonly float[] GainPerLevel = { 0.04f, 0.10f, 0.15f, 0.06f };

    /// <summary>The price of going from <paramref name="level"/> to the next one; 0 at the top level or for an unknown vehicle.</summary>
    public static int PriceOfNext(int[][] prices, int vehicle, int level) =>
        vehicle >= 0 && vehicle < prices.Length && level >= 0 && level < MaxLevel ? prices[vehicle][level] : 0;

    /// <summary>The factor a kind's level puts on the vehicle's own figure: 1 at level 0.</summary>
    public static float Factor(UpgradeKind kind, int level) => 1f + GainPerLevel[(int)kind] * Math.Clamp(level, 0, MaxLevel);
}
