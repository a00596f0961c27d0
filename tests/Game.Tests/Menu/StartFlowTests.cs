using Slipstream.TestKit;
using Slipstream.Game.Menu;

namespace Slipstream.Game.Tests.Menu;

public class StartFlowTests
{
    private static TestEngine WithBuildList()
    {
        var te = new TestEngine();
        te.Runtime.Scenes.Add("Start", _ => { });
        te.Runtime.Scenes.Add("Garage", rt => rt.CreateObject("Menu"));
        te.Runtime.Scenes.Add("Other", rt => rt.CreateObject("Other"));
        return te;
    }

    [Fact]
    public void SceneSwitch_loads_build_index_1_after_its_delay_in_game_time()
    {
        using var te = WithBuildList();
        te.Runtime.Scenes.LoadImmediately(0);
        te.Runtime.CreateObject("Switch").AddComponent<SceneSwitch>().time = 2;

        te.Seconds(1.9);
        Assert.Equal("Start", te.Runtime.Scenes.ActiveSceneName);
        // Frozen game time holds the title.
        te.Runtime.Time.TimeScale = 0f;
        te.Seconds(5);
        Assert.Equal("Start", te.Runtime.Scenes.ActiveSceneName);
        te.Runtime.Time.TimeScale = 1f;
        te.Seconds(0.2);

        Assert.Equal("Garage", te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, te.Runtime.Scenes.ActiveSceneIndex);
    }

    [Theory]
    [InlineData(null, "Garage")]
    [InlineData("Other", "Other")]
    public void StartScreen_loads_its_scene_asynchronously(string? levelName, string expected)
    {
        using var te = WithBuildList();
        te.Runtime.Scenes.LoadImmediately(0);
        var s = te.Runtime.CreateObject("Start").AddComponent<StartScreen>();
        if (levelName != null) s.levelName = levelName;

        te.Frames(1);
        Assert.Equal("Start", te.Runtime.Scenes.ActiveSceneName);
        te.Frames(1);

        Assert.Equal(expected, te.Runtime.Scenes.ActiveSceneName);
    }
}
