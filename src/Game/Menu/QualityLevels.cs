using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Menu;

/// <summary>
/// The game's quality presets, in the order the graphics panel shows them (the index is what
/// "QualityLevel" stores). A new level is one row here; the panel and the renderer read the table.
/// </summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<QualityPreset> All =
    [
        // Low suits the weakest machines: the sun alone, no fog, a short view, no detail objects, the world
        // drawn at a lower resolution (a software renderer's time goes into pixels).
        new("Low", 110f, false, 0, true, PointLights: 0, RenderScale: 0.4f),
        // Medium, the default, holds its rate on a busy machine by lowering the world's resolution for a while.
        new("Medium", 300f, false, 1, true, PointLights: 4, DynamicResolution: true),
        new("High", 600f, true, 2, true, PointLights: 8),
    ];

    /// <summary>The level of a player who never chose one.</summary>
    public const int Default = 1;

    /// <summary>A preset's caption on the panel.</summary>
    public static string Caption(QualityPreset preset) => preset.Name.ToUpperInvariant();
}
