using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.Tests.Rendering;

/// <summary>The governor fed with frame times from a model of the machine: no clock, no window.</summary>
public class ResolutionGovernorTests
{
    private const double Budget = 1.0 / 60.0;

    /// <summary>A frame that costs <paramref name="fixedMs"/> whatever the scale plus <paramref name="pixelMs"/> at full scale, shrinking with the pixels.</summary>
    private static Func<float, double> Machine(double fixedMs, double pixelMs) => s => (fixedMs + pixelMs * s * s) / 1000.0;

    /// <summary>Runs <paramref name="frames"/> frames; returns the scales seen, one per frame.</summary>
    private static List<float> Run(ResolutionGovernor g, Func<float, double> machine, int frames)
    {
        var seen = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            g.AddFrame(machine(g.Scale));
            seen.Add(g.Scale);
        }
        return seen;
    }

    [Theory]
    // fixed ms, pixel ms at full scale, the scale it settles at
    [InlineData(2.0, 8.0, 1.0f)]    // 10 ms: room to spare, full resolution
    [InlineData(2.0, 16.0, 0.9f)]   // 18 ms at 1.0; 14.96 at 0.9 is under 0.92 of the budget (15.3)
    [InlineData(2.0, 20.0, 0.8f)]   // 22 ms at 1.0, 18.2 at 0.9, 14.8 at 0.8
    [InlineData(1.0, 30.0, 0.6f)]   // 31 ms: down to 11.8 at the floor
    [InlineData(1.0, 80.0, 0.6f)]   // even the floor is over the budget: it stays at the floor
    public void A_slow_frame_steps_the_scale_down_to_what_holds_the_target_and_stays(double fixedMs, double pixelMs, float settled)
    {
        var g = new ResolutionGovernor();
        var seen = Run(g, Machine(fixedMs, pixelMs), 3000);
        Assert.Equal(settled, g.Scale, 3);
        Assert.All(seen, s => Assert.InRange(s, g.Floor - 1e-4f, 1f));
        // Settled: the last two thousand frames (half a minute at 60) hold one scale.
        Assert.All(seen.Skip(1000), s => Assert.Equal(settled, s, 3));
        // Down one step at a time, never up and down: as many changes as steps taken.
        Assert.Equal((int)MathF.Round((1f - settled) / ResolutionGovernor.Step), g.Changes);
    }

    [Fact]
    public void When_the_load_goes_the_scale_comes_back_to_full_and_it_takes_a_while()
    {
        var g = new ResolutionGovernor();
        Run(g, Machine(1, 30), 1000);
        Assert.Equal(0.6f, g.Scale, 3);
        var seen = Run(g, Machine(1, 8), 2000);
        Assert.Equal(1f, g.Scale, 3);
        // Each step up waits for two roomy windows in a row: not at once.
        int firstAtFull = seen.FindIndex(s => s >= 1f);
        Assert.True(firstAtFull >= 4 * 2 * ResolutionGovernor.WindowFrames, $"full again after {firstAtFull} frames");
        Assert.Equal(8, g.Changes);
    }

    [Fact]
    public void A_frame_not_bound_by_its_pixels_keeps_full_resolution_and_the_tries_thin_out()
    {
        // 20 ms whatever the scale: a lower resolution buys nothing.
        var g = new ResolutionGovernor();
        var seen = Run(g, _ => 0.020, 20_000);
        Assert.True(seen.Average() > 0.97, $"mean scale {seen.Average():0.000}");
        // Each try is a drop and its undoing; the wait between tries doubles up to about half a minute
        // (128 windows): some fourteen tries in five and a half minutes, most of them in the first minute.
        Assert.InRange(g.Changes, 2, 30);
        Assert.Equal(1f, g.Scale, 3);
    }

    [Fact]
    public void A_scale_on_the_edge_does_not_flicker_when_the_machine_jitters()
    {
        // Per frame times jitter by up to a quarter round a machine that holds the target just at 0.8.
        var g = new ResolutionGovernor();
        var random = new Random(7);
        var machine = Machine(1.5, 20);
        var seen = new List<float>();
        for (int i = 0; i < 20_000; i++)
        {
            g.AddFrame(machine(g.Scale) * (0.875 + 0.25 * random.NextDouble()));
            seen.Add(g.Scale);
        }
        int changesAfterSettling = 0;
        for (int i = 3000; i < seen.Count; i++) if (seen[i] != seen[i - 1]) changesAfterSettling++;
        Assert.True(changesAfterSettling <= 6, $"{changesAfterSettling} changes in 17,000 frames");
        Assert.InRange(seen.Skip(3000).Average(), 0.65, 0.9);
    }

    [Fact]
    public void A_lone_stall_moves_nothing_and_bad_times_are_ignored()
    {
        var g = new ResolutionGovernor();
        for (int i = 0; i < 600; i++)
        {
            // One frame in fifteen stalls for a fifth of a second (a page fault, a collection): the median does not see it.
            g.AddFrame(i % 15 == 7 ? 0.2 : 0.008);
            g.AddFrame(double.NaN);
            g.AddFrame(-1);
            g.AddFrame(double.PositiveInfinity);
        }
        Assert.Equal(1f, g.Scale);
        Assert.Equal(0, g.Changes);
    }

    [Theory]
    [InlineData(60, 1.0f)]
    [InlineData(90, 0.9f)]   // 12 ms at 1.0 is over 0.92 of 11.1 ms (10.2); 10.1 at 0.9 fits
    [InlineData(120, 0.7f)]  // 0.92 of 8.3 ms is 7.7: 8.4 at 0.8 does not fit, 6.9 at 0.7 does
    public void The_target_rate_sets_the_budget(int rate, float settled)
    {
        var g = new ResolutionGovernor { TargetRate = rate };
        Assert.Equal(rate, g.TargetRate);
        Run(g, Machine(2, 10), 3000);
        Assert.Equal(settled, g.Scale, 3);
    }

    [Fact]
    public void Reset_is_full_resolution_with_nothing_measured()
    {
        var g = new ResolutionGovernor(floor: 0.5f);
        Run(g, Machine(1, 60), 2000);
        Assert.Equal(0.5f, g.Scale, 3);
        g.Reset();
        Assert.Equal(1f, g.Scale);
        // Half a window of slow frames after the reset does not count as a window.
        for (int i = 0; i < ResolutionGovernor.WindowFrames - 1; i++) g.AddFrame(0.05);
        Assert.Equal(1f, g.Scale);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ResolutionGovernor(floor: 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.TargetRate = 0);
    }
}
