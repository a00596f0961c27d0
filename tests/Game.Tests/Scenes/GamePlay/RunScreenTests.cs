/*
 * Plays runs in the gameplay scene and reads the HUD, the touch controls, the key hints and the
 * results as a player would see them. Most cases force the moment they need, by setting the
 * countdown or calling Dead on the crash controller, then advance time past the component's own
 * delay. Preferences carry state between scene loads within one engine, which the tests on
 * settings, hints and best distance rely on.
 */
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;

namespace Slipstream.Game.Tests.Scenes.GamePlay;

/// <summary>The run's screen and its end: lives, the countdown's colour, the last-life warning, touch controls and results.</summary>
public class RunScreenTests
{
    /// <summary>
    /// Starts a run with 400 coins, the amount Ride subtracts to get the coins of one run. The
    /// caller's preferences are written last, so they can override these two.
    /// </summary>
    private static TestEngine Run(int driveType = 1, Action<Slipstream.Engine.Persistence.Prefs>? prefs = null, int seed = 21) =>
        GameEngines.InScene(GameScenes.GamePlay, seed: seed, prefs: p =>
        {
            p.SetInt("SelectedDriveType", driveType);
            p.SetInt("Coins", 400);
            prefs?.Invoke(p);
        });

    [Theory]
    [InlineData(12, "CHECKPOINT", false)]
    [InlineData(10, "CHECKPOINT", false)]
    [InlineData(9, "HURRY!", true)]
    [InlineData(1, "HURRY!", true)]
    [InlineData(0, "TIME UP - RIDE ON", true)]
    [InlineData(-4, "TIME UP - RIDE ON", true)]
    public void The_countdown_turns_red_from_nine_seconds_and_keeps_showing_negative_values(int count, string caption, bool red)
    {
        using var e = Run(driveType: 0);
        e.Frames(2);
        var manager = e.Runtime.FindObjectOfType<GameManager>()!;
        var view = e.Runtime.FindObjectOfType<RunHudView>()!;
        // One tick falls within the 1.05 seconds waited below and takes one off: 10 becomes 9,
        // which is red with HURRY!, while 11 becomes 10 and keeps the normal colour. Starting from
        // -3 gives "-4 s", so the count does not stop at zero.
        manager.checkpointTime = count + 1;
        // The next tick of the rules' countdown writes the text; the view only colours it.
        e.Seconds(1.05);
        Assert.Equal(count.ToString() + " s", manager.timeCountText!.text);
        Assert.Equal(caption, view.timeCaption!.text);
        Assert.Equal(red ? view.hurryColor : view.countColor, manager.timeCountText.color);
    }

    [Fact]
    public void Lives_show_what_is_left_and_the_respawn_onto_the_last_life_warns_briefly()
    {
        using var e = Run();
        e.Frames(2);
        var crash = e.Runtime.FindObjectOfType<CollisionController>()!;
        var view = e.Runtime.FindObjectOfType<RunHudView>()!;
        Assert.All(view.lifeMarks, m => Assert.Equal(view.lifeLit, m.color));

        crash.Dead();
        e.Seconds(crash.respawnTime + 0.1);
        // Marks go out from the end of the list: one crash leaves two lit and no warning, the
        // second leaves one lit and raises it.
        Assert.Equal(new[] { true, true, false }, view.lifeMarks.Select(m => m.color == view.lifeLit));
        Assert.False(view.lastLifeWarning!.ActiveSelf);

        crash.Dead();
        e.Seconds(crash.respawnTime + 0.1);
        Assert.True(view.lastLifeWarning.ActiveSelf);
        Assert.Equal(new[] { true, false, false }, view.lifeMarks.Select(m => m.color == view.lifeLit));
        // The warning has already been up for about 0.1 seconds, so waiting its full length again
        // ends just after it closes.
        e.Seconds(view.warningSeconds);
        Assert.False(view.lastLifeWarning.ActiveSelf);
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(0, false, false)]   // tilt
    [InlineData(1, false, true)]    // buttons
    [InlineData(2, false, true)]    // wheel
    [InlineData(3, false, false)]   // keys only
    [InlineData(null, true, true)]  // the touch-controls setting
    public void Touch_controls_are_hidden_unless_the_setting_or_a_steering_that_needs_them_asks(int? steering, bool touchSetting, bool shown)
    {
        using var e = Run(prefs: p =>
        {
            // A null case leaves the key unwritten, which tests the default of a new player rather
            // than a stored value.
            if (steering is { } s) p.SetInt("SteeringMode", s);
            if (touchSetting) p.SetInt("TouchControls", 3);
        });
        e.Frames(2);
        Assert.Equal(shown, e.Runtime.FindObjectOfType<RunHudView>()!.touchControls!.ActiveSelf);
    }

    /// <summary>What the settings say the bike steers with is what the run shows: a new player sees KEYS and no on-screen buttons.</summary>
    [Theory]
    [InlineData(0, "KEYS", false)]
    [InlineData(1, "TILT", false)]
    [InlineData(2, "BUTTONS", true)]
    [InlineData(3, "WHEEL", true)]
    public void The_bike_steering_the_settings_show_is_the_one_the_run_uses(int presses, string shown, bool onScreen)
    {
        // One engine serves both scenes, so the choice made in the garage reaches the run through
        // the stored preferences.
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        te.ClickButton("SettingsButton");
        // Each press moves one step on from the default: none leaves KEYS, one gives TILT, two
        // BUTTONS, three WHEEL.
        for (int i = 0; i < presses; i++) te.ClickButton("SteeringPlus");
        Assert.Equal(shown, te.Runtime.Find("SteeringRow")!.Transform.Find("Value")!.SceneObject.GetComponent<Engine.UI.Text>()!.text);
        te.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        te.Frames(2);
        Assert.Equal(onScreen, te.Runtime.FindObjectOfType<RunHudView>()!.touchControls!.ActiveSelf);
        // Looked up by name as well, so the test also notices a button that stays findable while
        // its group is meant to be hidden.
        Assert.Equal(onScreen, te.Runtime.Find("Left") != null);
    }

    [Theory]
    [InlineData(1, "W THROTTLE")]
    [InlineData(0, "THROTTLE IS AUTOMATIC")]
    public void The_first_runs_show_the_keys_for_their_first_seconds(int throttleMode, string throttle)
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Prefs.SetInt("ThrottleMode", throttleMode);
        // The same engine is used for all four loads, because the number of runs that showed hints
        // is kept in its preferences.
        for (int run = 1; run <= 4; run++)
        {
            te.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
            te.Frames(2);
            var hints = te.Runtime.Find("Key Hints");
            if (run == 4)
            {
                Assert.Null(hints);   // three runs were enough
                break;
            }
            Assert.NotNull(hints);
            var text = te.Runtime.Find("Key Hints Text")!.GetComponent<Engine.UI.Text>()!.text;
            Assert.StartsWith(throttle, text);
            foreach (var key in new[] { "S BRAKE", "A / D STEER", "SPACE WHEELIE", "ESC PAUSE" }) Assert.Contains(key, text);
            te.Seconds(8);
            Assert.Null(te.Runtime.Find("Key Hints"));
        }
        // Still 3 after the fourth load: a run without hints does not count.
        Assert.Equal(3, te.Runtime.Prefs.GetInt("KeyHintRuns"));
    }

    [Fact]
    public void The_autopilot_neither_sees_nor_uses_up_the_key_hints()
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay, autopilot: true);
        te.Frames(2);
        Assert.Null(te.Runtime.Find("Key Hints"));
        // The key must not even be created, so a player who rides after the autopilot still gets
        // the hints from the first run on.
        Assert.False(te.Runtime.Prefs.HasKey("KeyHintRuns"));
    }

    [Fact]
    public void The_results_show_this_runs_coins_distance_and_top_speed_and_the_stored_best_only_rises()
    {
        // Rides for the given time, ends the run by force, checks the results panel against the
        // manager and returns the distance. It expects the run to have started with 400 coins.
        float Ride(TestEngine e, double seconds)
        {
            var crash = e.Runtime.FindObjectOfType<CollisionController>()!;
            var manager = e.Runtime.FindObjectOfType<GameManager>()!;
            e.Seconds(seconds);
            // Guarantees a minimum to show: from 400 the total reaches at least 500, so runCoins
            // is at least 100 even if the ride itself earned nothing.
            manager.AddScore(100);
            // With one life allowed, the next crash ends the run and brings up the results instead
            // of a respawn.
            crash.maxDead = 1;
            crash.Dead();
            e.Seconds(crash.respawnTime + 0.2);
            var results = e.Runtime.FindObjectOfType<RunResults>()!;
            Assert.True(results.shown);
            Assert.Equal(manager.totalScore - 400, results.runCoins);
            Assert.True(results.runCoins >= 100);
            Assert.Equal("+" + results.runCoins, results.coinsLabel!.text);
            Assert.True(results.topSpeed > 20f, $"top speed {results.topSpeed}");
            Assert.Equal(((int)MathF.Round(results.topSpeed)) + " KMH", results.topSpeedLabel!.text);
            return results.distanceKm;
        }

        using var e = Run(driveType: 3, seed: 5);
        e.Frames(2);
        float first = Ride(e, 20);
        var r = e.Runtime.FindObjectOfType<RunResults>()!;
        Assert.True(r.newBest);
        Assert.True(r.newBestMark!.ActiveSelf);
        Assert.Equal(first, e.Runtime.Prefs.GetFloat("BestDistance3_0"), 4);

        // A shorter run: no new best, the stored best stays.
        e.Runtime.Prefs.SetInt("Coins", 400);
        // The coins were put back to 400 before this, since the first run left more in the store
        // and Ride would then count them as earned again.
        e.Runtime.FindObjectOfType<GameOverMenu>()!.Restart();   // "RIDE AGAIN"
        e.Frames(3);
        // Four seconds against twenty keep the distance below the first, yet are long enough to
        // pass the top speed of 20 that Ride demands.
        float second = Ride(e, 4);
        r = e.Runtime.FindObjectOfType<RunResults>()!;
        Assert.True(second < first);
        Assert.False(r.newBest);
        Assert.False(r.newBestMark!.ActiveSelf);
        Assert.Equal(first, e.Runtime.Prefs.GetFloat("BestDistance3_0"), 4);
        // The label shows the first run's distance, not this one's; the invariant culture fixes
        // the decimal point whatever the machine's settings.
        Assert.Equal(first.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " KM", r.bestLabel!.text);
        // Another drive type keeps its own best.
        Assert.False(e.Runtime.Prefs.HasKey("BestDistance1_0"));
    }

    [Fact]
    public void After_a_crash_the_bike_lies_down_with_the_rider_and_stands_up_at_the_respawn()
    {
        using var e = Run();
        e.Frames(2);
        var crash = e.Runtime.FindObjectOfType<CollisionController>()!;
        var fall = crash.GetComponent<CrashFall>()!;
        crash.Dead();
        e.Seconds(1);
        // Compared exactly, so the fall has to stop at fallAngle and not merely come near it. The
        // respawn must still be ahead after this one second.
        Assert.Equal(fall.fallAngle, fall.angle);
        // Together with the second above this goes one second past the respawn, when the bike has
        // to be fully upright again.
        e.Seconds(crash.respawnTime);
        Assert.Equal(0f, fall.angle);
    }
}
