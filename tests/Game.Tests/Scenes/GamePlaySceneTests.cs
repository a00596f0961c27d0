/*
 * Puts the run scene into a test engine and checks it from outside, through scene objects, label
 * texts, button clicks and stored preferences. Load builds the engine; a test then steps it by
 * frames or seconds and disposes it at the end. Key presses and scene changes are given frames
 * before their result is read, while the time scale is checked straight after a click. Objects are
 * looked up again after a restart, because the scene has been loaded anew.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;

namespace Slipstream.Game.Tests.Scenes;

public class GamePlaySceneTests
{
    /// <summary>
    /// With driveType null nothing is written to SelectedDriveType, which differs from storing 0:
    /// the scene then meets a missing key.
    /// </summary>
    private static TestEngine Load(bool autopilot = false, int? driveType = null) =>
        GameEngines.InScene(GameScenes.GamePlay, autopilot: autopilot,
            prefs: p => { if (driveType.HasValue) p.SetInt("SelectedDriveType", driveType.Value); });

    [Fact]
    public void The_scene_has_its_pieces_wired()
    {
        using var e = Load();
        e.Frames(2);
        Assert.Empty(e.Recorder.Errors);
        var rt = e.Runtime;
        var rider = rt.FindWithTag("Player")!;
        Assert.NotNull(rider.GetComponent<CollisionController>());
        Assert.NotNull(rider.GetComponent<BikeController>());
        Assert.NotNull(rt.MainCamera);
        var manager = rt.FindObjectOfType<GameManager>()!;
        Assert.NotNull(manager.healthImage);
        Assert.False(manager.healthImage!.ActiveSelf);
        Assert.False(manager.finishMenu!.ActiveSelf);
        Assert.True(manager.timeTrialMenu!.ActiveSelf);
        // Two frames have run by now, so the label still reads its opening value; a longer warm-up
        // above could change it.
        Assert.Equal("30 s", manager.timeCountText!.text);
        Assert.EndsWith(" KMH", manager.currentSpeedText!.text);
        Assert.EndsWith(" KM", manager.distanceText!.text);
        var trigger = rt.FindObjectOfType<NextTrigger>()!;
        Assert.Equal(3, trigger.roadTemplates.Count);
        // The trigger holds its road pieces as template names, so a name that is not registered
        // with the runtime fails here.
        Assert.All(trigger.roadTemplates, n => Assert.True(rt.Templates.Contains(n)));
        Assert.NotNull(rt.FindObjectOfType<TrafficSpawner>());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Drive_types_2_and_3_remove_the_traffic_spawner(int driveType)
    {
        using var e = Load(driveType: driveType);
        e.Frames(2);
        Assert.Null(e.Runtime.FindObjectOfType<TrafficSpawner>());
        // Three more seconds of riding bring out errors from code that still counts on a spawner.
        e.Seconds(3);
        Assert.Empty(e.Recorder.Errors);
    }

    [Fact]
    public void Pause_freezes_time_and_exit_loads_the_garage_with_time_restored()
    {
        using var e = Load();
        e.Frames(5);
        e.Input.Press(Slipstream.Engine.Input.KeyCode.Escape);
        e.Frames(1);
        e.Input.Release(Slipstream.Engine.Input.KeyCode.Escape);
        var pause = e.Runtime.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, e.Runtime.Time.TimeScale);
        // Read after the pause began, then compared after three stepped seconds: at time scale 0
        // the count must not move.
        var count = e.Runtime.FindObjectOfType<GameManager>()!.timeCountText!.text;
        e.Seconds(3);
        Assert.Equal(count, e.Runtime.FindObjectOfType<GameManager>()!.timeCountText!.text);
        pause.resumeButton!.Click();
        Assert.Equal(1f, e.Runtime.Time.TimeScale);
        // Paused a second time so that the 1 asserted below comes from the exit button and not
        // from the resume click above.
        pause.pauseButton!.Click();
        pause.exitButton!.Click();
        Assert.Equal(1f, e.Runtime.Time.TimeScale);
        e.Frames(3);
        Assert.Equal("Garage", e.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_end_of_run_menu_restarts_the_run_with_time_restored()
    {
        using var e = Load();
        e.Frames(5);
        // Ends the run directly, so the test does not depend on crashes or on the clock running
        // out.
        e.Runtime.FindObjectOfType<GameManager>()!.EndGame();
        e.Frames(1);
        var menu = e.Runtime.FindObjectOfType<GameOverMenu>()!;
        menu.restartButton!.Click();
        e.Frames(2);
        Assert.Equal(1f, e.Runtime.Time.TimeScale);
        Assert.Equal("GamePlay", e.Runtime.Scenes.ActiveSceneName);
        Assert.False(e.Runtime.FindObjectOfType<GameManager>()!.finishMenu!.ActiveSelf);
    }

    [Fact]
    public void The_report_is_one_json_object()
    {
        using var e = Load(autopilot: true);
        e.Seconds(2);
        var json = RunReport.ToJson(e.Runtime);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var r = doc.RootElement;
        foreach (var key in new[] { "frames", "coins", "crashes", "livesLeft", "segmentsPlaced", "runEnded" })
            Assert.True(r.TryGetProperty(key, out _), key);
        // Two seconds at 60 frames a second make 120, so the report has to count from the first
        // stepped frame.
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.Equal(3, r.GetProperty("livesLeft").GetInt32());
        Assert.False(r.GetProperty("runEnded").GetBoolean());
    }
}
