/*
 * Checks how point lights are matched to meshes, and that the lighting programs compile in a real
 * window. A PointLightReach first takes a frame's lights with Take, then Reaching answers for one
 * bounding sphere with a bit mask, where bit i stands for light i and zero means no light touches
 * it. The compile test joins the shared window collection, which is kept from running in parallel.
 */
using System.Numerics;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Logging;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Rendering;

public class PointLightReachTests
{
    /// <summary>One light at world (10, 0, 50) reaching 5 units, as the frame hands it to the shader (x mirrored).</summary>
    private static PointLightReach OneLight(bool lit = true)
    {
        var frame = new LightingFrame { PointCount = 1 };
        frame.PointPositions[0] = WorldSpace.ToRaylib(new Vector3(10, 0, 50));
        frame.PointRanges[0] = 5f;
        var reach = new PointLightReach();
        reach.Take(frame, lit);
        return reach;
    }

    /// <summary>
    /// A light reaches a mesh when the distance between centres is within range plus radius. At x =
    /// 16 the light is 6 away: 5 + 1.5 takes it in, 5 + 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 50f, 0.5f, true)]     // at the light
    [InlineData(16f, 0f, 50f, 1.5f, true)]     // its edge inside the range
    [InlineData(16f, 0f, 50f, 0.5f, false)]    // just out of range
    [InlineData(-10f, 0f, 50f, 1f, false)]     // the mirrored side: the frame's x is flipped back
    [InlineData(10f, 0f, 120f, 80f, true)]     // a long road segment whose sphere takes the light in
    public void A_mesh_is_point_lit_only_when_its_sphere_meets_a_lights_range(float x, float y, float z, float radius, bool reached) =>
        Assert.Equal(reached, OneLight().Reaching(new Vector3(x, y, z), radius) != 0);

    [Fact]
    public void Each_mesh_learns_which_lights_reach_it_so_its_program_is_fed_just_those()
    {
        var frame = new LightingFrame { PointCount = 3 };
        foreach (var (i, x) in new[] { (0, 0f), (1, 20f), (2, 40f) })
        {
            frame.PointPositions[i] = WorldSpace.ToRaylib(new Vector3(x, 0, 0));
            frame.PointRanges[i] = 5f;
        }
        var reach = new PointLightReach();
        reach.Take(frame, lit: true);
        Assert.Equal(0b001, reach.Reaching(new Vector3(2, 0, 0), 1f));
        // The mesh stands 10 from lights 1 and 2, inside 5 + 6, but 30 from light 0, so bits 1 and
        // 2 are set.
        Assert.Equal(0b110, reach.Reaching(new Vector3(30, 0, 0), 6f));
        Assert.Equal(0b111, reach.Reaching(new Vector3(20, 0, 0), 30f));
        Assert.Equal(0, reach.Reaching(new Vector3(10, 0, 0), 1f));
    }

    [Fact]
    public void Nothing_is_point_lit_when_the_world_is_drawn_unlit_or_has_no_point_lights()
    {
        // The sphere sits on the light itself, so only the unlit flag can empty the mask.
        Assert.Equal(0, OneLight(lit: false).Reaching(new Vector3(10, 0, 50), 1f));
        var none = new PointLightReach();
        none.Take(new LightingFrame(), lit: true);
        Assert.Equal(0, none.Reaching(Vector3.Zero, 1000f));
    }
}

[Collection(InProcessWindow.Name)]
public class LightingProgramTests
{
    [DisplayFact]
    public void The_lighting_programs_compile_on_this_driver()
    {
        var recorder = new RecordingLogSink();
        var log = new Log(recorder);
        // The window comes first because shaders need its graphics context, and it is disposed
        // last, after the shader.
        using var host = new WindowHost(log, vsync: false, msaa: false);
        using var shader = LightingShader.TryLoad(log);
        Assert.NotNull(shader);
        Assert.Empty(recorder.Errors);
    }
}
