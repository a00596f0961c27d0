/*
 * Checks the frame clock, the fixed steps and the random numbers. The time tests step a TestEngine
 * at 60 frames a second and compare clock readings or the steps a FixedCounter has counted; the
 * random tests use RandomSource without an engine.
 */
using Slipstream.Engine.Randomness;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

public class TimeAndRandomTests
{
    [Fact]
    public void Frame_time_is_scaled_and_unscaled_time_runs_beside_it()
    {
        using var e = new TestEngine();
        e.LoadScene("T", rt => rt.CreateObject("x"));
        e.Frames(60);
        Assert.Equal(60, e.Runtime.Time.FrameCount);
        Assert.Equal(1.0, e.Runtime.Time.GameTime, 6);
        e.Runtime.Time.TimeScale = 0.5f;
        e.Frames(60);
        // Sixty more frames at half speed add 0.5 to the scaled clock's 1.0, while the unscaled
        // clock gains a full second and reaches 2.0.
        Assert.Equal(1.5, e.Runtime.Time.GameTime, 5);
        Assert.Equal(2.0, e.Runtime.Time.UnscaledTime, 5);
        Assert.Equal(1f / 120f, e.Runtime.Time.DeltaTime, 6);
        Assert.Equal(1f / 60f, e.Runtime.Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        using var e = new TestEngine();
        var counter = e.Create("c").AddComponent<FixedCounter>();
        e.Seconds(1);
        // One second divided into steps of 0.02 gives 50.
        Assert.Equal(50, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta);
        // With no scaled time passing, no step falls due, so the count stays put for another
        // second.
        e.Runtime.Time.TimeScale = 0f;
        e.Seconds(1);
        Assert.Equal(50, counter.Steps);
    }

    [Fact]
    public void A_long_stall_does_not_turn_into_a_burst_of_steps()
    {
        using var e = new TestEngine();
        var counter = e.Create("c").AddComponent<FixedCounter>();
        // Fixed steps reach a component from the frame after its Start.
        e.Frames(1);
        Assert.Equal(0, counter.Steps);
        // Five seconds would owe 250 steps of 0.02; the cap decides how many of them run.
        e.Runtime.Tick(5.0);
        Assert.Equal(Slipstream.Engine.Core.EngineRuntime.MaxFixedStepsPerFrame, counter.Steps);
        // The time the cap left over is dropped, not paid back over the next frames.
        e.Frames(1);
        Assert.Equal(Slipstream.Engine.Core.EngineRuntime.MaxFixedStepsPerFrame, counter.Steps);
        e.Frames(1);
        // One frame brings about 0.0167 seconds, short of a 0.02 step. The second brings the sum
        // to about 0.033, enough for one, which shows that nothing was left from the stall.
        Assert.Equal(Slipstream.Engine.Core.EngineRuntime.MaxFixedStepsPerFrame + 1, counter.Steps);
    }

    [Fact]
    public void Same_seed_gives_the_same_numbers_and_ranges_hold()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            var f = a.Range(2f, 3f);
            Assert.Equal(f, b.Range(2f, 3f));
            Assert.InRange(f, 2f, 3f);
            var n = a.Range(0, 4);
            Assert.Equal(n, b.Range(0, 4));
            // The upper bound of a whole-number range is left out, so Range(0, 4) gives 0 to 3.
            Assert.InRange(n, 0, 3);
        }
        Assert.Equal(5f, a.Range(5f, 5f));
        // Equal bounds return that value, even for whole numbers, where the upper bound is
        // otherwise left out.
        Assert.Equal(7, a.Range(7, 7));
    }

    [Fact]
    public void Float_range_reaches_both_ends_over_a_small_span()
    {
        var r = new RandomSource(1);
        var seen = Enumerable.Range(0, 200_000).Select(_ => (int)MathF.Floor(r.Range(0f, 1.4f))).Distinct().Order().ToArray();
        // Rounded down, values from 0 to 1.4 can give just 0 or 1. A missing 1 would mean the
        // upper part is never reached, and any other number that the range was left.
        Assert.Equal(new[] { 0, 1 }, seen);
    }
}

public sealed class FixedCounter : Slipstream.Engine.Core.Component
{
    public int Steps;
    public float SeenDelta;
    protected internal override void FixedUpdate()
    {
        Steps++;
        // Read inside the step, DeltaTime gives the fixed step length and not the length of the
        // frame.
        SeenDelta = Time.DeltaTime;
    }
}
