using Slipstream.Game.Menu;
using Slipstream.Game.Tests.Kit;

namespace Slipstream.Game.Tests.Menu;

public class QualityLevelsTests
{
    [Fact]
    public void Each_level_up_draws_more_and_only_high_smooths_edges()
    {
        var p = QualityLevels.All;
        Assert.Equal(new[] { "Low", "Medium", "High" }, p.Select(x => x.Name));
        for (int i = 1; i < p.Count; i++)
        {
            Assert.True(p[i].DrawDistance > p[i - 1].DrawDistance, $"{p[i].Name} draw distance");
            Assert.True(p[i].Detail > p[i - 1].Detail, $"{p[i].Name} detail");
            Assert.True(p[i].PointLights > p[i - 1].PointLights, $"{p[i].Name} point lights");
            Assert.True(p[i].RenderScale >= p[i - 1].RenderScale, $"{p[i].Name} render scale");
        }
        Assert.Equal(new[] { false, false, true }, p.Select(x => x.AntiAliasing));
        // Fog is cheap and hides where the draw distance cuts the road off, so every level has it.
        Assert.Equal(new[] { true, true, true }, p.Select(x => x.Fog));
        // Low is the one for the weakest machines: no point lights per pixel, the world at a lower resolution.
        Assert.Equal(0, p[0].PointLights);
        Assert.True(p[0].RenderScale < 1f);
        Assert.Equal(1f, p[1].RenderScale);
    }

    [Fact]
    public void A_game_engine_takes_the_table_at_medium_and_the_panel_shows_one_entry_per_row()
    {
        using var te = GameEngines.InScene(Slipstream.Game.Scenes.GameScenes.Garage);
        Assert.Same(QualityLevels.All, te.Runtime.Quality.Presets);
        Assert.Equal("Medium", te.Runtime.Quality.Current.Name);
        var panel = te.Runtime.FindObjectOfType<ZR_GraphicsLevel>(includeInactive: true)!;
        Assert.Equal(QualityLevels.All.Count, panel.qualityImages.Length);
    }
}
