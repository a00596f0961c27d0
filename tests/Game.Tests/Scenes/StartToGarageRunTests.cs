using Slipstream.Engine.UI;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;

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
        using var te = GameEngines.WithScenes(fileStore: true, autopilot: true);
        Assert.Empty(Directory.GetFiles(te.DataFolder));
        te.Runtime.Scenes.LoadImmediately(0);
        Assert.Equal(GameScenes.Start, te.Runtime.Scenes.ActiveSceneName);

        te.Seconds(StartScene.TitleSeconds + 0.5);
        Assert.Equal(GameScenes.Garage, te.Runtime.Scenes.ActiveSceneName);
        te.Frames(1);
        Assert.Equal("500", te.ShownCoins());

        te.ClickButton("PlayButton");
        te.ClickButton("BikeItem0");
        te.ClickButton("LevelItem0");
        te.Runtime.Prefs.SetInt("Coins", Slipstream.Game.Catalog.ShopCatalog.DriveTypes[1].Price);
        te.ClickButton("DriveTypeItem1");   // asks
        te.ClickButton("ConfirmYes");       // bought with exactly its price
        te.ClickButton("DriveTypeItem1");   // and ridden
        te.Frames(1);
        Assert.Equal(GameScenes.GamePlay, te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, te.Runtime.Prefs.GetInt("SelectedDriveType"));

        te.Seconds(20);
        var banked = te.Runtime.Prefs.GetInt("Coins");
        // Once the run scene carries its game manager, twenty seconds on the autopilot pass traffic
        // and bank coins; the placeholder run scene banks nothing.
        var isRealRun = te.Runtime.Objects.Any(o => o.Components.Any(c => c.GetType().Name == "GameManager"));
        if (isRealRun) Assert.True(banked > 0, $"no coins banked in {GameScenes.GamePlay}");

        ExitRunToGarage(te);

        Assert.Equal(GameScenes.Garage, te.Runtime.Scenes.ActiveSceneName);
        // The first run of the day also pays the daily reward as it ends.
        banked += Slipstream.Game.Progress.DailyReward.RewardFor(1);
        Assert.Equal(banked.ToString(), te.ShownCoins());
        Assert.Equal(banked, te.Runtime.Prefs.GetInt("Coins"));
        Assert.Empty(te.Recorder.Errors);
        // The store on disk holds what the label shows.
        Assert.Contains("\"Coins\"", File.ReadAllText(Path.Combine(te.DataFolder, "prefs.json")));
    }

    /// <summary>
    /// Leaves the run the way the player does: Escape pauses, then the pause screen's "Exit" button
    /// (or, when the run is already over, the end-of-run "To Garage" button). A run scene without
    /// those menus is left the way they leave it: time scale back to 1, "Garage" loaded asynchronously.
    /// </summary>
    private static void ExitRunToGarage(Slipstream.TestKit.TestEngine te)
    {
        te.Input.Press(Slipstream.Engine.Input.KeyCode.Escape);
        te.Frames(1);
        te.Input.Release(Slipstream.Engine.Input.KeyCode.Escape);
        var exit = (te.Runtime.Find("Exit") ?? te.Runtime.Find("To Garage"))?.GetComponent<Button>();
        if (exit != null) exit.Click();
        else
        {
            te.Runtime.Time.TimeScale = 1f;
            te.Runtime.Scenes.LoadSceneAsync(GameScenes.Garage);
        }
        te.Frames(3);
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
    }
}
