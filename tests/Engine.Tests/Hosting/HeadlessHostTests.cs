/*
 * Runs the real frame loop on a headless host and checks that it is deterministic and stops on
 * request. Small components placed in a scene observe the loop from inside: one records a random
 * draw per update, the other quits at a set frame.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Hosting;

public sealed class Wanderer : Component
{
    public readonly List<float> Draws = new();
    /// <summary>
    /// Adding the frame time to the draw makes a change in either random numbers or timing show in
    /// the list.
    /// </summary>
    protected internal override void Update() => Draws.Add(Random.Range(0f, 100f) + Time.DeltaTime);
}

public class HeadlessHostTests
{
    private static (int Frames, double GameTime, List<float> Draws) RunOnce(int seed)
    {
        using var e = new TestEngine(seed: seed);
        e.Runtime.Scenes.Add("W", rt => rt.CreateObject("w").AddComponent<Wanderer>());
        e.Runtime.Scenes.LoadImmediately("W");
        using var host = new HeadlessHost();
        var frames = FrameLoop.Run(host, e.Runtime, maxFrames: 120);
        return (frames, e.Runtime.Time.GameTime, e.Runtime.FindObjectOfType<Wanderer>()!.Draws);
    }

    [Fact]
    public void N_headless_frames_are_N_sixtieths_of_game_time_and_repeat_exactly_with_the_same_seed()
    {
        var a = RunOnce(5);
        var b = RunOnce(5);
        var c = RunOnce(6);
        Assert.Equal(120, a.Frames);
        // 120 frames of 1/60 second give 2.0 seconds.
        Assert.Equal(2.0, a.GameTime, 6);
        Assert.Equal(a.Draws, b.Draws);
        // Without this, draws that ignored the seed would pass the check above.
        Assert.NotEqual(a.Draws, c.Draws);
    }

    [Fact]
    public void The_loop_stops_when_the_app_quits()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Add("Q", rt => rt.CreateObject("q").AddComponent<Quitter>());
        e.Runtime.Scenes.LoadImmediately("Q");
        // The frame that asks to quit still counts, so the loop reports 3, far short of the limit
        // of 100.
        Assert.Equal(3, FrameLoop.Run(new HeadlessHost(), e.Runtime, maxFrames: 100));
    }
}

public sealed class Quitter : Component
{
    protected internal override void Update()
    {
        if (Time.FrameCount == 3) Runtime.App.Quit();
    }
}
