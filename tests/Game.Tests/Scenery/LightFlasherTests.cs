using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Scenery;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Race;

namespace Slipstream.Game.Tests.Scenery;

public class LightFlasherTests
{
    private sealed record Flashing(SceneObject Lights, Light L1, Light L2);

    private static Flashing Build(TestEngine engine, string scene, float t1 = 0.5f, float t2 = 0.25f)
    {
        Flashing? built = null;
        engine.LoadScene(scene, rt =>
        {
            var car = rt.CreateObject("Police Car");
            var lights = rt.CreateObject("Beacons", car.Transform);
            var l1 = rt.CreateObject("Red", lights.Transform).AddComponent<Light>();
            var l2 = rt.CreateObject("Blue", lights.Transform).AddComponent<Light>();
            l1.intensity = 0.3f;
            l2.intensity = 0.7f;
            var flasher = lights.AddComponent<LightFlasher>();
            flasher.t1 = t1;
            flasher.t2 = t2;
            flasher.l1 = l1;
            flasher.l2 = l2;
            built = new Flashing(lights, l1, l2);
        });
        return built!;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the scene loaded.</summary>
    private static void RunTo(TestEngine engine, double seconds)
    {
        while (engine.Runtime.Time.TimeSinceLevelLoad < seconds - 1e-6) engine.Frames(1);
    }

    [Fact]
    public void Waits_t1_then_shows_the_first_light_for_t2_and_the_second_for_t1_repeating()
    {
        using var engine = new TestEngine();
        var f = Build(engine, "GamePlay");

        // (time, l1, l2): sampled in the middle of each phase.
        var expected = new (double T, float L1, float L2)[]
        {
            (0.10, 0.3f, 0.7f), (0.45, 0.3f, 0.7f),   // initial wait of 0.5 s: the scene's own intensities
            (0.55, 1f, 0f), (0.70, 1f, 0f),           // first light for 0.25 s
            (0.80, 0f, 1f), (1.20, 0f, 1f),           // second light for 0.5 s
            (1.30, 1f, 0f), (1.45, 1f, 0f),
            (1.55, 0f, 1f), (1.95, 0f, 1f),
            (2.05, 1f, 0f),
        };
        foreach (var (t, l1, l2) in expected)
        {
            RunTo(engine, t);
            Assert.True(l1 == f.L1.intensity && l2 == f.L2.intensity,
                $"at {t:0.00} s expected ({l1}, {l2}), got ({f.L1.intensity}, {f.L2.intensity})");
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_the_flashing()
    {
        using var engine = new TestEngine();
        var f = Build(engine, "GamePlay");
        RunTo(engine, 0.6);
        Assert.Equal(1f, f.L1.intensity);

        engine.Runtime.Time.TimeScale = 0f;
        engine.Seconds(3);
        Assert.Equal(1f, f.L1.intensity);
        Assert.Equal(0f, f.L2.intensity);

        engine.Runtime.Time.TimeScale = 1f;
        engine.Seconds(0.3);
        Assert.Equal(0f, f.L1.intensity);
        Assert.Equal(1f, f.L2.intensity);
    }

    [Theory]
    [InlineData("Garage", true)]
    [InlineData("MyGarageScene", true)]
    [InlineData("GarageNight", true)]
    [InlineData("garage", false)]
    [InlineData("GARAGE", false)]
    [InlineData("GamePlay", false)]
    public void Removes_its_own_object_in_scenes_whose_name_contains_Garage(string scene, bool removed)
    {
        using var engine = new TestEngine();
        var f = Build(engine, scene);
        var car = f.Lights.Transform.Parent!.SceneObject;

        engine.Frames(1);

        Assert.Equal(removed, f.Lights.IsDestroyed);
        Assert.False(car.IsDestroyed); // only the flashing object goes, not the vehicle
        engine.Seconds(1);
        if (removed)
        {
            Assert.Equal(0.3f, f.L1.intensity);
            Assert.Equal(0.7f, f.L2.intensity);
        }
        else
        {
            Assert.Equal(0f, f.L1.intensity);
            Assert.Equal(1f, f.L2.intensity);
        }
    }
}
