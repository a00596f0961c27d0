/*
 * Checks how LightGatherer turns a scene's lights into one sun and a limited set of point lights.
 * Lamp creates each light in a TestEngine, Gather is called with an eye position, and the tests
 * then read the chosen points and the sun's direction and colour from the gatherer.
 */
using System.Numerics;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Rendering;

public class LightGathererTests
{
    private static Light Lamp(TestEngine e, string name, Vector3 position, LightType type = LightType.Point, float intensity = 1f)
    {
        var o = e.Create(name);
        o.Transform.Position = position;
        var l = o.AddComponent<Light>();
        l.type = type;
        l.intensity = intensity;
        return l;
    }

    [Fact]
    public void The_nearest_lit_point_lights_take_the_shaders_slots_and_the_first_lit_directional_light_is_the_sun()
    {
        using var e = new TestEngine();
        // List order matters: the dark sun stands first and must be passed over, and the second
        // sun is brighter than the first lit one yet loses to it.
        var lights = new List<Light>
        {
            Lamp(e, "Dark sun", Vector3.Zero, LightType.Directional, intensity: 0f),
            Lamp(e, "Sun", Vector3.Zero, LightType.Directional, intensity: 0.5f),
            Lamp(e, "Second sun", Vector3.Zero, LightType.Directional),
            Lamp(e, "Off", new Vector3(0, 0, 0.5f), intensity: 0f),
        };
        // This lamp and "Off" are about 32 from the eye, nearer than Lamp 7 at 37, so either would
        // take a slot if it were counted.
        var disabled = Lamp(e, "Disabled", new Vector3(0, 0, 0.6f));
        disabled.Enabled = false;
        lights.Add(disabled);
        // Twelve lamps along the road, added farthest first.
        for (int i = 12; i >= 1; i--) lights.Add(Lamp(e, "Lamp " + i, new Vector3(0, 0, i * 10f)));
        lights[1].Transform.EulerAngles = new Vector3(90, 0, 0);   // the sun shines straight down
        lights[1].color = new Color(1f, 0.8f, 0.6f);
        e.Frames(1);

        var gatherer = new LightGatherer();
        // Given an eye and no view, lamps behind count too: Lamp 3 is 3 away, Lamp 4 is 7, Lamp 2
        // is 13, and so on to Lamp 8 at 47.
        gatherer.Gather(lights, eye: new Vector3(0, 0, 33f));

        Assert.Equal(LightingShader.MaxPointLights, gatherer.PointCount);
        var chosen = Enumerable.Range(0, gatherer.PointCount).Select(i => gatherer.Point(i).SceneObject.Name).ToArray();
        // Seen from 33 along the road, nearest first; the lamps at 90 to 120 get no slot.
        Assert.Equal(new[] { "Lamp 3", "Lamp 4", "Lamp 2", "Lamp 5", "Lamp 1", "Lamp 6", "Lamp 7", "Lamp 8" }, chosen);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), Vector3.Normalize(gatherer.SunDirection)) < 1e-4f, $"sun direction {gatherer.SunDirection}");
        // Colour times intensity: (1, 0.8, 0.6) * 0.5.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.4f, 0.3f), gatherer.SunColor) < 1e-5f, $"sun colour {gatherer.SunColor}");
    }

    [Fact]
    public void Without_a_lit_directional_light_the_default_sun_shines()
    {
        using var e = new TestEngine();
        var gatherer = new LightGatherer();
        // The only light is directional but has no intensity, so it must not replace the default
        // sun.
        gatherer.Gather(new[] { Lamp(e, "Dark sun", Vector3.Zero, LightType.Directional, intensity: 0f) }, Vector3.Zero);

        Assert.Equal(0, gatherer.PointCount);
        Assert.Equal(new Vector3(0.55f), gatherer.SunColor);
        Assert.True(gatherer.SunDirection.Y < 0f, "the default sun shines downwards");
    }
}
