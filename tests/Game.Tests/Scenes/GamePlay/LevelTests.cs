/*
 * Rides the gameplay scene with different stored choices and compares colours, road templates and
 * lamps with the chosen row of the level table. Expected values come from ShopCatalog.Levels and
 * RoadSegments.LevelNames at the same index, so the two must stay in the same order, while a
 * changed colour needs no edit here. A second test builds one segment from a made-up row to show
 * that segments follow the row they are given.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Catalog;
using Slipstream.Game.Run;
using Slipstream.Game.Scenery;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.GamePlay;
using Slipstream.Game.Tests.Kit;

namespace Slipstream.Game.Tests.Scenes.GamePlay;

/// <summary>Each level is its own place: its segments, sky, fog and, at night, lit street and vehicle lamps.</summary>
public class LevelTests
{
    [Theory]
    // stored level, unlocked, the level that is ridden
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(2, false, 0)]
    public void The_run_takes_place_on_the_chosen_unlocked_level(int stored, bool unlocked, int ridden)
    {
        using var e = GameEngines.InScene(GameScenes.GamePlay, seed: 4, prefs: p =>
        {
            // A stored choice counts only if its level is unlocked: 2 with the key "Level2" set
            // rides level 2, and 2 without it falls back to level 0. Level 0 needs no key.
            p.SetInt("SelectedLevel", stored);
            if (unlocked) p.SetInt("Level" + stored, 3);
        });
        e.Seconds(8);
        var rt = e.Runtime;
        var level = ShopCatalog.Levels[ridden];
        var names = RoadSegments.LevelNames[ridden];
        Assert.Equal(level.Fog, rt.RenderSettings.fogColor);
        Assert.Equal(level.Ambient, rt.RenderSettings.ambientLight);
        Assert.Equal(level.Sky, rt.FindWithTag("MainCamera")!.GetComponent<Camera>()!.backgroundColor);
        var triggers = new List<NextTrigger>();
        rt.FindObjectsOfType(triggers);
        // Assert.All passes on an empty list, so the list has to be checked for content first; the
        // same goes for the vehicle lamps below.
        Assert.NotEmpty(triggers);
        Assert.All(triggers, t => Assert.Equal(names, t.roadTemplates));

        var lights = new List<Light>();
        rt.FindObjectsOfType(lights);
        int streetLights = lights.Count(l => l.SceneObject.Name == "StreetLight");
        var vehicleLamps = new List<NightLights>();
        rt.FindObjectsOfType(vehicleLamps);
        Assert.NotEmpty(vehicleLamps);
        if (level.Night)
        {
            Assert.True(streetLights >= 4, $"street lights {streetLights}");
            Assert.All(vehicleLamps, v => Assert.True(v.lit && v.lamps.All(l => l.intensity > 0f)));
        }
        else
        {
            // By day the vehicles still carry their lamps, at zero intensity, whereas street
            // lights are not there at all.
            Assert.Equal(0, streetLights);
            Assert.All(vehicleLamps, v => Assert.True(!v.lit && v.lamps.All(l => l.intensity == 0f)));
        }
    }

    [Fact]
    public void A_level_row_added_to_the_table_gets_its_own_segments_and_no_other_levels()
    {
        // A row beyond the shipped three, as a new level would be: its segments are registered and cycle among themselves.
        var extra = ShopCatalog.Levels[0] with { Name = "COAST", Segments = ["Coast Cliffs", "Coast Bay", "Coast Pier"] };
        using var e = GameEngines.WithScenes();
        var root = e.Create("Segment");
        RoadSegments.Segment(Slipstream.Game.Building.SceneBuilder.Live(e.Runtime), root, 1, extra);
        Assert.Equal(extra.Segments, root.GetComponent<NextTrigger>()!.roadTemplates);
        var all = ShopCatalog.Levels.SelectMany(l => l.Segments).ToList();
        // Templates are loaded by name, so a name used by two levels would give both the same
        // segment.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(all, n => Assert.NotNull(e.Runtime.Templates.Load(n)));
    }
}
