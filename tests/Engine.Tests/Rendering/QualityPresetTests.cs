using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.Tests.Rendering;

public class QualityPresetTests
{
    [Fact]
    public void Each_level_up_draws_more_and_only_high_smooths_edges()
    {
        var p = QualitySettings.Presets;
        Assert.Equal(new[] { "Low", "Medium", "High" }, p.Select(x => x.Name));
        for (int i = 1; i < p.Length; i++)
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
    public void The_default_level_is_medium_and_selecting_applies_the_whole_preset()
    {
        var q = new QualitySettings();
        Assert.Equal("Medium", q.Current.Name);
        QualityPreset? seen = null;
        q.Changed += preset => seen = preset;
        q.SetQualityLevel(0);
        Assert.Same(QualitySettings.Presets[0], seen);
        q.SetQualityLevel(7);
        Assert.Equal(0, q.Level);
    }
}
