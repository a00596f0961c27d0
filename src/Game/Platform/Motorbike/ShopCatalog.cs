using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Platform.Motorbike;

/// <summary>One item on a selection screen: its caption, its price in coins and the tint of its picture.</summary>
public sealed record ShopItem(string Name, int Price, Color Tint);

/// <summary>What the garage sells: the bikes, the roads and the drive types, in screen order (the stored index).</summary>
public static class ShopCatalog
{
    public static readonly IReadOnlyList<ShopItem> Bikes =
    [
        new("STREET", 0, new Color(0.85f, 0.12f, 0.12f)),
        new("SPORT", 2000, new Color(0.1f, 0.45f, 0.9f)),
        new("HYPER", 5000, new Color(0.95f, 0.75f, 0.1f)),
    ];

    public static readonly IReadOnlyList<ShopItem> Levels =
    [
        new("HIGHWAY", 0, new Color(0.35f, 0.55f, 0.85f)),
        new("DESERT", 1000, new Color(0.85f, 0.65f, 0.35f)),
        new("NIGHT CITY", 3000, new Color(0.2f, 0.15f, 0.4f)),
    ];

    /// <summary>Indexed as <see cref="Vocabulary.DriveTypes"/> numbers them.</summary>
    public static readonly IReadOnlyList<ShopItem> DriveTypes =
    [
        new("CHECKPOINT", 0, new Color(0.2f, 0.6f, 0.3f)),
        new("ENDLESS", 500, new Color(0.25f, 0.45f, 0.7f)),
        new("TIME ATTACK", 1500, new Color(0.75f, 0.3f, 0.2f)),
        new("FREE RIDE", 2500, new Color(0.55f, 0.35f, 0.7f)),
    ];
}
