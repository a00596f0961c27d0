/*
 * Plays the run and race scenes and steers their menus with key taps, checking what has focus,
 * which scene is active and the time scale. Each test starts its own engine in a scene, lets a few
 * frames or seconds pass, opens a menu by a key, a button or by ending the game directly, and then
 * follows the focus by object name. FocusedName reads that focus from the scene's MenuKeyboard,
 * and RunUntilGarage waits out the scene change at the end. Restarts are recognised by comparing
 * controller objects, since the scene name stays the same.
 */
using Slipstream.Engine.Input;
using Slipstream.TestKit;
using static Slipstream.Game.Tests.Scenes.MenuKeyboardTests;
using Slipstream.Game.Race;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>
/// The menus of the run and of the race with the keys alone: the results open on RIDE AGAIN / RACE
/// AGAIN, Escape leaves for the garage; Escape pauses (time frozen), the pause menu opens on RESUME
/// and the arrows and Enter reach RESTART and GARAGE.
/// </summary>
public class RunMenusByKeysTests
{
    private static string? FocusedName(TestEngine te) => te.Runtime.FindObjectOfType<MenuKeyboard>()!.Focused?.SceneObject.Name;

    private static void RunUntilGarage(TestEngine te)
    {
        // Leaving for the garage may take a few frames, so up to ten are run, stopping at the
        // first that shows the garage; the assertion then fails if the limit ran out.
        for (int i = 0; i < 10 && te.Runtime.Scenes.ActiveSceneName != GameScenes.Garage; i++) te.Frames(1);
        Assert.Equal(GameScenes.Garage, te.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_run_s_results_open_on_RIDE_AGAIN_and_Enter_rides_again()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        var manager = te.Runtime.FindObjectOfType<GameManager>()!;
        // Ending the game directly brings up the results without having to ride into a crash.
        manager.EndGame();
        te.Frames(2);
        Assert.Equal("Ride Again", FocusedName(te));
        Assert.True(te.Runtime.FindObjectOfType<MenuKeyboard>()!.focusMark!.SceneObject.ActiveInHierarchy);
        // The run's readouts (score, lives, pause) are hidden under the results.
        Assert.Null(te.Runtime.Find("Lives Caption"));
        Assert.Null(te.Runtime.Find("Pause Button"));

        Tap(te, KeyCode.RightArrow);
        Assert.Equal("To Garage", FocusedName(te));
        Tap(te, KeyCode.LeftArrow);
        Tap(te, KeyCode.Enter);
        te.Frames(2);
        Assert.Equal(GameScenes.GamePlay, te.Runtime.Scenes.ActiveSceneName);
        // The scene name is GamePlay before and after, so a different GameManager is what proves
        // that Enter reloaded the scene.
        Assert.NotSame(manager, te.Runtime.FindObjectOfType<GameManager>());
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
        Assert.NotNull(te.Runtime.Find("Lives Caption"));
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Space)]   // with GARAGE focused
    public void The_run_s_results_leave_for_the_garage_by_keys(KeyCode key)
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        te.Runtime.FindObjectOfType<GameManager>()!.EndGame();
        te.Frames(2);
        // The results open on Ride Again, so Space first needs Tab to move the focus to To Garage;
        // Escape works without moving it.
        if (key != KeyCode.Escape) Tap(te, KeyCode.Tab);
        Tap(te, key);
        RunUntilGarage(te);
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Escape_pauses_the_run_and_the_pause_menu_works_by_keys()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        var pause = te.Runtime.FindObjectOfType<PauseMenu>()!;
        Tap(te, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, te.Runtime.Time.TimeScale);
        Assert.Equal("Resume", FocusedName(te));

        Tap(te, KeyCode.Escape);                // Escape resumes, as before
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, te.Runtime.Time.TimeScale);

        // The third Escape pauses anew, and the menu is then walked downwards in its order:
        // Resume, Pause Settings, Restart, Exit.
        Tap(te, KeyCode.Escape);
        Tap(te, KeyCode.DownArrow);
        Assert.Equal("Pause Settings", FocusedName(te));
        Tap(te, KeyCode.DownArrow);
        Assert.Equal("Restart", FocusedName(te));
        Tap(te, KeyCode.DownArrow);
        Assert.Equal("Exit", FocusedName(te));
        Tap(te, KeyCode.Enter);
        RunUntilGarage(te);
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Enter_on_RESUME_resumes_without_pausing_again()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        var pause = te.Runtime.FindObjectOfType<PauseMenu>()!;
        Tap(te, KeyCode.Escape);
        Tap(te, KeyCode.Enter);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
        // Ten further frames would expose the same Enter press being taken as a second pause after
        // the menu closed.
        te.Frames(10);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void The_race_pauses_with_time_frozen_by_Escape_and_by_its_button_and_goes_on_where_it_was()
    {
        using var te = GameEngines.InScene(GameScenes.Race, autopilot: true);
        te.Seconds(5);
        var race = te.Runtime.FindObjectOfType<RaceModeController>()!;
        var car = te.Runtime.FindObjectOfType<CarController>()!;
        Assert.True(race.gameStarted);
        var pause = te.Runtime.FindObjectOfType<PauseMenu>()!;

        Tap(te, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal("Resume", FocusedName(te));
        double raceTime = race.raceTime;
        float distance = car.distance;
        te.Seconds(3);
        // Exact equality is meant: at time scale zero, three seconds of frames must add nothing at
        // all to either value.
        Assert.Equal(raceTime, race.raceTime);
        Assert.Equal(distance, car.distance);
        Tap(te, KeyCode.Enter);
        Assert.False(pause.IsPaused);
        te.Seconds(1);
        // Compared with the values held during the pause, so one second of play must add to them
        // in the same race object.
        Assert.True(race.raceTime > raceTime);
        Assert.True(car.distance > distance);

        // Time runs again here, so the button starts a second pause of its own, which is then left
        // through Restart.
        te.ClickButton("Pause Button");
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, te.Runtime.Time.TimeScale);
        te.Frames(1);
        Tap(te, KeyCode.DownArrow);
        Assert.Equal("Pause Settings", FocusedName(te));
        Tap(te, KeyCode.DownArrow);
        Assert.Equal("Restart", FocusedName(te));
        Tap(te, KeyCode.Enter);
        te.Frames(2);
        Assert.Equal(GameScenes.Race, te.Runtime.Scenes.ActiveSceneName);
        Assert.NotSame(race, te.Runtime.FindObjectOfType<RaceModeController>());
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_race_s_result_opens_on_RACE_AGAIN_and_cannot_be_paused_and_Escape_leaves_for_the_garage()
    {
        using var te = GameEngines.InScene(GameScenes.Race, autopilot: true);
        te.Seconds(4);
        var race = te.Runtime.FindObjectOfType<RaceModeController>()!;
        race.EndRace(RaceModeController.EndCrash);
        te.Frames(2);
        Assert.Equal("Race Again", FocusedName(te));
        Assert.Equal("CASH EARNED", te.Runtime.Find("Result Credit Row")!.Transform.Find("Caption")!.SceneObject.GetComponent<Engine.UI.Text>()!.text);
        Tap(te, KeyCode.Escape);
        // A result screen with no PauseMenu also passes: the lookup gives null, and the fallback
        // counts that as not paused.
        Assert.False(te.Runtime.FindObjectOfType<PauseMenu>()?.IsPaused ?? false);
        RunUntilGarage(te);
    }
}
