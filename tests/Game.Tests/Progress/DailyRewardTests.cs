using Slipstream.TestKit;
using Slipstream.Game.Progress;
using Slipstream.Game.Replays;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Progress;

/// <summary>The daily reward: the first run of a day pays, more for each day in a row; a missed day starts again; a clock set back pays nothing.</summary>
public class DailyRewardTests
{
    private static TestEngine Engine()
    {
        var te = new TestEngine();
        GameScenes.Register(te.Runtime);
        return te;
    }

    /// <summary>Rides a short run on the autopilot and ends it, as leaving it would.</summary>
    private static int RideOneRun(TestEngine te)
    {
        int before = te.Runtime.Prefs.GetInt(PrefKeys.Coins);
        te.Runtime.Scenes.LoadImmediately(GameScenes.GamePlay);
        te.Frames(30);
        int earned = te.Runtime.Prefs.GetInt(PrefKeys.Coins) - before;
        RunRecording.Of(te.Runtime)!.FinishNow();
        return te.Runtime.Prefs.GetInt(PrefKeys.Coins) - before - earned;
    }

    [Fact]
    public void Runs_across_days_pay_once_a_day_growing_in_a_row_reset_by_a_missed_day_and_never_again_for_a_clock_set_back()
    {
        using var te = Engine();
        var start = te.Calendar.Today;
        // days from the start, reward paid by the day's run, streak after it
        var steps = new (int Day, int Paid, int Streak)[]
        {
            (0, 1_000, 1), (0, 0, 1), (1, 2_000, 2), (2, 3_000, 3),
            (1, 0, 3), (0, 0, 3), (2, 0, 3),          // the clock set back, then forward to the day already paid
            (3, 5_000, 4), (5, 1_000, 1),             // a missed day starts again
            (6, 2_000, 2), (7, 3_000, 3), (8, 5_000, 4), (9, 7_000, 5), (10, 10_000, 6), (11, 15_000, 7), (12, 15_000, 8),
        };
        foreach (var (day, paid, streak) in steps)
        {
            te.Calendar.Today = start.AddDays(day);
            Assert.Equal(paid, RideOneRun(te));
            Assert.Equal(streak, new DailyReward(te.Runtime.Prefs, te.Log).Streak);
        }
        Assert.Equal(start.AddDays(12).DayNumber, te.Runtime.Prefs.GetInt(PrefKeys.DailyRewardDay));
    }

    [Fact]
    public void A_second_run_the_same_day_pays_nothing_even_after_a_restart_of_the_game()
    {
        string folder = Path.Combine(Path.GetTempPath(), "slipstream-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var te = new TestEngine(fileStore: true, dataFolder: folder))
            {
                GameScenes.Register(te.Runtime);
                Assert.Equal(1_000, RideOneRun(te));
                te.Frames(1);
            }
            using var again = new TestEngine(fileStore: true, dataFolder: folder);
            GameScenes.Register(again.Runtime);
            Assert.Equal(0, RideOneRun(again));
            again.Calendar.Advance(1);
            Assert.Equal(2_000, RideOneRun(again));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("text day", true)]
    [InlineData("text streak", false)]
    [InlineData("negative streak", false)]
    public void A_stored_value_that_is_no_day_or_count_is_logged_and_read_as_a_fresh_start_without_a_crash(string damage, bool paysToday)
    {
        using var te = Engine();
        var p = te.Runtime.Prefs;
        var today = te.Calendar.Today;
        if (damage == "text day") { p.SetString(PrefKeys.DailyRewardDay, "tuesday"); p.SetInt(PrefKeys.DailyRewardStreak, 4); }
        else
        {
            p.SetInt(PrefKeys.DailyRewardDay, today.DayNumber);
            if (damage == "text streak") p.SetString(PrefKeys.DailyRewardStreak, "many");
            else p.SetInt(PrefKeys.DailyRewardStreak, -3);
        }
        Assert.Equal(paysToday ? 1_000 : 0, RideOneRun(te));
        // The next day carries on from what could be read: a day paid counts as one day in a row.
        te.Calendar.Advance(1);
        Assert.Equal(2_000, RideOneRun(te));
        Assert.Contains(te.Recorder.Errors, l => l.StartsWith("Daily reward:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_garage_says_what_todays_first_run_pays_and_after_it_what_tomorrow_pays()
    {
        using var te = Engine();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        string Line() => te.Runtime.Find("DailyRewardText")!.GetComponent<Slipstream.Engine.UI.Text>()!.text;
        Assert.Equal("DAILY REWARD: +1,000 COINS FOR TODAY'S FIRST RUN (DAY 1)", Line());
        RideOneRun(te);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        Assert.Equal("DAY 1 PAID TODAY - TOMORROW: +2,000 COINS", Line());
    }
}
