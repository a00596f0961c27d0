using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Tests.Rendering;

/// <summary>"frameRateTarget" and "dynamicResolution", and where the governor runs.</summary>
public class FrameRateSettingsTests
{
    /// <summary>A game's table: a level drawn smaller, one that asks for the governor, one drawn whole.</summary>
    private static readonly QualityPreset[] Table =
    [
        new("Small", 110f, false, 0, true, PointLights: 0, RenderScale: 0.4f),
        new("Governed", 300f, false, 1, true, PointLights: 4, DynamicResolution: true),
        new("Whole", 600f, true, 2, true),
    ];

    private static QualitySettings Quality()
    {
        var q = new QualitySettings();
        q.Use(Table, 1);
        return q;
    }

    private static (QualitySettings Quality, RecordingLogSink Log) Apply(string? target, string? mode)
    {
        var settings = new GameSettings();
        if (target != null) settings.Set(SettingKeys.FrameRateTarget, target);
        if (mode != null) settings.Set(SettingKeys.DynamicResolution, mode);
        var recorder = new RecordingLogSink();
        var q = Quality();
        q.ApplySettings(settings, new Log(recorder));
        return (q, recorder);
    }

    [Theory]
    [InlineData(null, 60, 60, false)]
    [InlineData("60", 60, 60, false)]
    [InlineData("90", 90, 90, false)]
    [InlineData(" 120 ", 120, 120, false)]
    [InlineData("none", 0, 60, false)]   // no cap: the governor still holds 60
    [InlineData("NONE", 0, 60, false)]
    [InlineData("0", 0, 60, false)]
    [InlineData("75", 60, 60, true)]     // not a choice: the default, and a line saying so
    [InlineData("-60", 60, 60, true)]
    [InlineData("fast", 60, 60, true)]
    public void The_target_caps_the_rate_and_sets_the_budget(string? text, int cap, int budgetRate, bool logged)
    {
        var (q, log) = Apply(text, null);
        Assert.Equal(cap, q.FrameRateCap);
        Assert.Equal(budgetRate, q.Resolution.TargetRate);
        Assert.Equal(logged, log.Errors.Any(e => e.Contains("'frameRateTarget'") && e.Contains("using 60")));
    }

    [Theory]
    // mode, level, runs
    [InlineData(null, 1, true)]     // the level that asks for it, by default
    [InlineData(null, 2, false)]    // the whole one only when asked
    [InlineData(null, 0, false)]    // the small one keeps its own fixed scale
    [InlineData("on", 2, true)]
    [InlineData("on", 1, true)]
    [InlineData("on", 0, false)]
    [InlineData("off", 1, false)]
    [InlineData("false", 1, false)]
    [InlineData("AUTO", 1, true)]
    public void The_governor_runs_on_medium_by_default_and_on_high_when_asked(string? mode, int level, bool runs)
    {
        var (q, log) = Apply(null, mode);
        q.SetQualityLevel(level);
        Assert.Equal(runs, q.DynamicResolutionActive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_bad_mode_is_logged_and_auto_kept()
    {
        var (q, log) = Apply(null, "sometimes");
        Assert.Equal(DynamicResolutionMode.Auto, q.DynamicResolution);
        Assert.Contains(log.Errors, e => e.Contains("'dynamicResolution' is 'sometimes'"));
    }

    [Fact]
    public void The_world_scale_follows_the_governor_only_where_it_runs_and_a_new_level_starts_at_full()
    {
        var q = Quality();
        // Frames bound by their pixels, far over the budget at any scale.
        for (int i = 0; i < 20 * ResolutionGovernor.WindowFrames; i++) q.AddFrameTime(0.05 * q.Resolution.Scale * q.Resolution.Scale);
        Assert.Equal(q.Resolution.Floor, q.WorldScale, 3);
        q.SetQualityLevel(2);
        Assert.Equal(1f, q.WorldScale);
        // Where it does not run it is not fed either.
        for (int i = 0; i < 20 * ResolutionGovernor.WindowFrames; i++) q.AddFrameTime(0.05);
        Assert.Equal(1f, q.Resolution.Scale);
        q.SetQualityLevel(0);
        Assert.Equal(Table[0].RenderScale, q.WorldScale);
        q.SetQualityLevel(1);
        Assert.Equal(1f, q.WorldScale);
        Assert.Throws<ArgumentOutOfRangeException>(() => q.FrameRateCap = 75);
    }

    [Fact]
    public void Both_keys_are_known_settings()
    {
        Assert.True(new SettingCatalog().IsKnown("frameRateTarget"));
        Assert.True(new SettingCatalog().IsKnown("dynamicResolution"));
    }
}
