using Slipstream.Engine.Persistence;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Catalog;

/// <summary>One item on a selection screen: its caption, its price in coins and the main colour of its picture.</summary>
public record ShopItem(string Name, int Price, Color Tint);

/// <summary>The bike's build: a bare street bike, a faired sport bike, a long low hyper bike.</summary>
public enum BikeBody { Naked, Sport, Hyper }

/// <summary>
/// How a bike rides: its top speed (world units per second, read as KMH), its throttle build-up per
/// second, and its handling, the factor on the sideways steering speed.
/// </summary>
public sealed record BikeRide(float TopSpeed, float Acceleration, float Handling);

/// <summary>A bike of the garage: its look (body, paint, trim, the rider's suit and helmet) and how it rides.</summary>
public sealed record BikeItem(string Name, int Price, BikeBody Body, Color Paint, Color Trim, Color Jacket, Color Helmet, BikeRide Ride)
    : ShopItem(Name, Price, Paint);

/// <summary>What a road looks like: its sky and fog, its ground, barriers and roadside, its light.</summary>
public enum Roadside { Fields, Desert, City }

/// <summary>
/// A level: one road with its own scenery, sky, fog and light; night roads light their street lamps.
/// <paramref name="Segments"/> names its road segment templates, cycled as the road goes on.
/// </summary>
public sealed record LevelItem(string Name, int Price, Roadside Side, Color Sky, Color Fog, float FogStart, float FogEnd,
    Color Ground, Color Asphalt, Color Barrier, Color Sun, float SunIntensity, Color Ambient, bool Night, string[] Segments)
    : ShopItem(Name, Price, Sky);

/// <summary>
/// What the garage sells: the bikes, the roads and the drive types, in screen order (the stored index).
/// Prices are set from what riding pays (the "economy" benchmark: scripted players in a lane earn
/// about 6,300 coins a minute on the first bike, 8,100 on SPORT, 9,500 on HYPER), so that the whole
/// garage takes two and a half to three hours of riding: see the README for the minutes each item costs.
/// </summary>
public static class ShopCatalog
{
    public static readonly IReadOnlyList<BikeItem> Bikes =
    [
        new("STREET", 0, BikeBody.Naked, new Color(0.85f, 0.12f, 0.12f), new Color(0.12f, 0.12f, 0.12f),
            new Color(0.2f, 0.22f, 0.28f), new Color(0.92f, 0.92f, 0.92f), new BikeRide(TopSpeed: 115f, Acceleration: 0.22f, Handling: 0.9f)),
        new("SPORT", 150_000, BikeBody.Sport, new Color(0.1f, 0.45f, 0.9f), new Color(0.95f, 0.8f, 0.1f),
            new Color(0.08f, 0.2f, 0.5f), new Color(0.1f, 0.45f, 0.9f), new BikeRide(TopSpeed: 135f, Acceleration: 0.27f, Handling: 1.05f)),
        new("HYPER", 450_000, BikeBody.Hyper, new Color(0.95f, 0.72f, 0.08f), new Color(0.08f, 0.08f, 0.1f),
            new Color(0.1f, 0.1f, 0.12f), new Color(0.95f, 0.72f, 0.08f), new BikeRide(TopSpeed: 158f, Acceleration: 0.33f, Handling: 1.2f)),
    ];

    public static readonly IReadOnlyList<LevelItem> Levels =
    [
        new("HIGHWAY", 0, Roadside.Fields, new Color(0.55f, 0.72f, 0.92f), new Color(0.7f, 0.8f, 0.92f), 120f, 480f,
            new Color(0.35f, 0.6f, 0.25f), new Color(0.22f, 0.22f, 0.24f), new Color(0.85f, 0.85f, 0.87f),
            new Color(1f, 0.97f, 0.9f), 1f, new Color(0.35f, 0.37f, 0.42f), Night: false,
            Segments: ["Road Fields", "Road Town", "Road Hills"]),
        new("DESERT", 100_000, Roadside.Desert, new Color(0.85f, 0.75f, 0.58f), new Color(0.9f, 0.8f, 0.62f), 90f, 420f,
            new Color(0.84f, 0.68f, 0.42f), new Color(0.3f, 0.27f, 0.25f), new Color(0.75f, 0.42f, 0.22f),
            new Color(1f, 0.9f, 0.7f), 1.15f, new Color(0.42f, 0.36f, 0.3f), Night: false,
            Segments: ["Desert Flats", "Desert Mesas", "Desert Dunes"]),
        new("NIGHT CITY", 250_000, Roadside.City, new Color(0.04f, 0.05f, 0.12f), new Color(0.06f, 0.07f, 0.14f), 80f, 420f,
            new Color(0.12f, 0.12f, 0.15f), new Color(0.12f, 0.12f, 0.14f), new Color(0.4f, 0.42f, 0.5f),
            new Color(0.5f, 0.55f, 0.8f), 0.25f, new Color(0.12f, 0.12f, 0.18f), Night: true,
            Segments: ["City Avenue", "City Blocks", "City Towers"]),
    ];

    /// <summary>Indexed as <see cref="Slipstream.Game.Vocabulary.DriveTypes"/> numbers them.</summary>
    public static readonly IReadOnlyList<ShopItem> DriveTypes =
    [
        new("CHECKPOINT", 0, new Color(0.2f, 0.6f, 0.3f)),
        new("ENDLESS", 60_000, new Color(0.25f, 0.45f, 0.7f)),
        new("TIME ATTACK", 120_000, new Color(0.75f, 0.3f, 0.2f)),
        new("FREE RIDE", 200_000, new Color(0.55f, 0.35f, 0.7f)),
    ];

    /// <summary>The stored choice under <paramref name="key"/> when it names an owned item of <paramref name="items"/>, else the first.</summary>
    public static T Selected<T>(Prefs prefs, IReadOnlyList<T> items, PrefKey key, PrefKeyFamily owned) where T : ShopItem
    {
        int i = prefs.GetInt(key);
        // The first item is free and always owned; a stored index past the table or of an unowned item falls back to it.
        if (i <= 0 || i >= items.Count || !prefs.GetFlag(owned[i])) return items[0];
        return items[i];
    }

    /// <summary>The bike the player rides: the stored choice when it is owned, else the first.</summary>
    public static BikeItem SelectedBike(Prefs prefs) => Selected(prefs, Bikes, PrefKeys.SelectedBike, PrefKeys.Bike);

    /// <summary>The road the run takes place on: the stored choice when it is unlocked, else the first.</summary>
    public static LevelItem SelectedLevel(Prefs prefs) => Selected(prefs, Levels, PrefKeys.SelectedLevel, PrefKeys.Level);

    /// <summary>Index of <paramref name="item"/> in its table.</summary>
    public static int IndexOf(LevelItem item) => IndexIn(Levels, item);

    /// <summary>Index of <paramref name="item"/> among the bikes.</summary>
    public static int IndexOf(BikeItem item) => IndexIn(Bikes, item);

    private static int IndexIn<T>(IReadOnlyList<T> items, T item)
    {
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }
}
