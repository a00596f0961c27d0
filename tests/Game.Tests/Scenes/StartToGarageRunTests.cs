using Slipstream.Engine.UI;
using Slipstream.Game.Menu;
using Slipstream.Game.Scenes;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>
/// The whole loop on an empty data folder: title, menu, a drive type, a short ride on the
/// autopilot, back to the menu with the banked coins on the label.
/// </summary>
public class StartToGarageRunTests
{
    [Fact]
    public void From_the_title_through_a_run_and_back_to_the_garage()
    {
        using var te = GarageSceneTests.Game(fileStore: true, settings: s => s.Set("autopilot", "true"));
        Assert.Empty(Directory.GetFiles(te.DataFolder));
        te.Runtime.Scenes.LoadImmediately(0);
        Assert.Equal(GameScenes.Start, te.Runtime.Scenes.ActiveSceneName);

        te.Seconds(StartScene.TitleSeconds + 0.5);
        Assert.Equal(GameScenes.Garage, te.Runtime.Scenes.ActiveSceneName);
        te.Frames(1);
        Assert.Equal("500", GarageSceneTests.Coins(te));

        GarageSceneTests.Click(te, "PlayButton");
        GarageSceneTests.Click(te, "BikeItem0");
        GarageSceneTests.Click(te, "LevelItem0");
        GarageSceneTests.Click(te, "DriveTypeItem1");   // bought with the grant
        GarageSceneTests.Click(te, "DriveTypeItem1");   // and ridden
        te.Frames(1);
        Assert.Equal(GameScenes.GamePlay, te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, te.Runtime.Prefs.GetInt("SelectedDriveType"));

        te.Seconds(20);
        var banked = te.Runtime.Prefs.GetInt("Coins");

        ExitRunToGarage(te);

        Assert.Equal(GameScenes.Garage, te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(banked.ToString(), GarageSceneTests.Coins(te));
        Assert.Equal(banked, te.Runtime.Prefs.GetInt("Coins"));
        Assert.Empty(te.Recorder.Errors);
        // The store on disk holds what the label shows.
        Assert.Contains("\"Coins\"", File.ReadAllText(Path.Combine(te.DataFolder, "prefs.json")));
    }

    /// <summary>
    /// Leaves the run the way the player does: the run's pause menu exit button when the run scene
    /// has one; until then, what that button does (time scale back to 1, "Garage" loaded
    /// asynchronously).
    /// </summary>
    private static void ExitRunToGarage(Slipstream.TestKit.TestEngine te)
    {
        var exit = FindExitButton(te);
        if (exit != null) exit.Click();
        else
        {
            te.Runtime.Time.TimeScale = 1f;
            te.Runtime.Scenes.LoadSceneAsync(GameScenes.Garage);
        }
        te.Frames(3);
    }

    private static Button? FindExitButton(Slipstream.TestKit.TestEngine te)
    {
        var buttons = new List<Button>();
        te.Runtime.FindObjectsOfType(buttons, includeInactive: true);
        var exit = buttons.FirstOrDefault(b => b.SceneObject.Name.Contains("Exit", StringComparison.OrdinalIgnoreCase));
        if (exit == null) return null;
        // The pause menu shows its buttons once the run is paused.
        for (var t = exit.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
        return exit;
    }
}
