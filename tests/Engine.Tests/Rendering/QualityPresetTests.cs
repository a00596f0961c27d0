/*
 * Checks how QualitySettings picks its current preset: the built-in one until a table is given,
 * then the entry at the chosen level.
 */
using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.Tests.Rendering;

public class QualityPresetTests
{
    private static readonly QualityPreset[] Table =
    [
        new("Plain", 100f, false, 0, true),
        new("Rich", 500f, true, 5, true),
    ];

    [Fact]
    public void An_engine_without_a_games_table_draws_everything()
    {
        var q = new QualitySettings();
        Assert.Same(QualitySettings.Everything, q.Current);
        Assert.Equal(int.MaxValue, q.Current.Detail);
    }

    [Fact]
    public void A_games_table_is_taken_at_its_level_and_selecting_applies_the_whole_preset()
    {
        var q = new QualitySettings();
        QualityPreset? seen = null;
        q.Changed += preset => seen = preset;
        q.Use(Table, 1);
        // Use takes the table without raising Changed; only the later SetQualityLevel call does.
        Assert.Null(seen);
        Assert.Equal("Rich", q.Current.Name);
        Assert.Equal(new[] { "Plain", "Rich" }, q.Names);
        q.SetQualityLevel(0);
        Assert.Same(Table[0], seen);
        // Level 7 is outside the two-entry table and leaves level 0 standing, whereas Use brings 9
        // down to the last level, 1.
        q.SetQualityLevel(7);
        Assert.Equal(0, q.Level);
        q.Use(Table, 9);
        Assert.Equal(1, q.Level);
        Assert.Throws<ArgumentException>(() => q.Use([], 0));
    }
}
