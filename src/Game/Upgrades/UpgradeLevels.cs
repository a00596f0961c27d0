using System.Globalization;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Upgrades;

/// <summary>The four upgrade levels of one vehicle, as stored.</summary>
public readonly record struct UpgradeSet(int Engine, int Acceleration, int Brakes, int Handling)
{
    public static readonly UpgradeSet None = default;

    public int this[UpgradeKind kind] => kind switch
    {
        UpgradeKind.Engine => Engine,
        UpgradeKind.Acceleration => Acceleration,
        UpgradeKind.Brakes => Brakes,
        _ => Handling,
    };

    public float Factor(UpgradeKind kind) => UpgradeTable.Factor(kind, this[kind]);
}

/// <summary>
/// Reads and buys the stored upgrade levels of the bikes ("BikeUpgrade" + bike + "_" + kind) and the
/// race's cars ("CarUpgrade" + car + "_" + kind). A stored value that is not a level (out of 0 to 4, or
/// of another type) is logged and read as level 0; the store is left as it was.
/// </summary>
public sealed class UpgradeLevels
{
    private readonly Prefs _prefs;
    private readonly Log _log;
    private readonly Func<int, UpgradeKind, PrefKey> _key;
    private readonly int[][] _prices;
    private readonly PrefKey _balance;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Log, HashSet<string>> Reported = new();

    private readonly PrefKey[][] _keys;

    private UpgradeLevels(Prefs prefs, Log log, Func<int, UpgradeKind, PrefKey> key, int[][] prices, PrefKey balance)
    {
        _prefs = prefs;
        _log = log;
        _key = key;
        _prices = prices;
        _balance = balance;
        // The keys made once: the garage reads the levels every frame, and a key is a new string each time it is made.
        _keys = new PrefKey[prices.Length][];
        for (int v = 0; v < prices.Length; v++)
        {
            _keys[v] = new PrefKey[UpgradeTable.KindCount];
            foreach (var kind in UpgradeTable.Kinds) _keys[v][(int)kind] = key(v, kind);
        }
    }

    private PrefKey Key(int vehicle, UpgradeKind kind) =>
        vehicle >= 0 && vehicle < _keys.Length ? _keys[vehicle][(int)kind] : _key(vehicle, kind);

    /// <summary>The bikes' upgrades, paid in coins.</summary>
    public static UpgradeLevels Bikes(Prefs prefs, Log log) => new(prefs, log, PrefKeys.BikeUpgrade, UpgradeTable.BikePrices, PrefKeys.Coins);

    /// <summary>The race cars' upgrades, paid in the race's CASH.</summary>
    public static UpgradeLevels Cars(Prefs prefs, Log log) => new(prefs, log, PrefKeys.CarUpgrade, UpgradeTable.CarPrices, PrefKeys.Currency);

    public PrefKey Balance => _balance;

    public int Level(int vehicle, UpgradeKind kind)
    {
        var key = Key(vehicle, kind);
        if (!_prefs.HasKey(key)) return 0;
        // A level stored as text or a fraction reads back through GetInt as the default: -1 marks it.
        int level = _prefs.GetInt(key, -1);
        if (level is >= 0 and <= UpgradeTable.MaxLevel) return level;
        // Said once per key and log: the garage reads the levels every time it shows them.
        if (Reported.GetOrCreateValue(_log).Add(key.Text))
            _log.Error($"Upgrades: the stored value of '{key}' is not a level from 0 to {UpgradeTable.MaxLevel}; it counts as level 0.");
        return 0;
    }

    public UpgradeSet Of(int vehicle) => new(Level(vehicle, UpgradeKind.Engine), Level(vehicle, UpgradeKind.Acceleration),
        Level(vehicle, UpgradeKind.Brakes), Level(vehicle, UpgradeKind.Handling));

    /// <summary>The price of the next level of <paramref name="kind"/>; 0 when it is at the top.</summary>
    public int PriceOfNext(int vehicle, UpgradeKind kind) => UpgradeTable.PriceOfNext(_prices, vehicle, Level(vehicle, kind));

    public bool CanBuy(int vehicle, UpgradeKind kind)
    {
        int price = PriceOfNext(vehicle, kind);
        return price > 0 && _prefs.GetInt(_balance) >= price;
    }

    /// <summary>Raises <paramref name="kind"/> by one level and spends its price; false (nothing changed) when at the top or short.</summary>
    public bool Buy(int vehicle, UpgradeKind kind)
    {
        if (!CanBuy(vehicle, kind)) return false;
        int level = Level(vehicle, kind);
        int price = UpgradeTable.PriceOfNext(_prices, vehicle, level);
        _prefs.SetInt(_balance, _prefs.GetInt(_balance) - price);
        _prefs.SetInt(Key(vehicle, kind), level + 1);
        _log.Info($"Upgrades: {UpgradeTable.Names[(int)kind]} of vehicle {vehicle.ToString(CultureInfo.InvariantCulture)} to level {level + 1} for {price}.");
        return true;
    }
}
