using Slipstream.Engine.Core;
using Slipstream.Game.Tests.Scenes;

namespace Slipstream.Game.Tests.Run;

public class GameManagerTests
{
    private static RunWorld World(int? driveType = null, int? coins = null) => new(w => w.AddRider(default), rt =>
    {
        if (driveType.HasValue) rt.Prefs.SetInt("SelectedDriveType", driveType.Value);
        if (coins.HasValue) rt.Prefs.SetInt("Coins", coins.Value);
    });

    [Fact]
    public void Countdown_shows_30_on_the_first_frame_and_29_a_second_later()
    {
        using var w = World();
        w.Frames(1);
        Assert.Equal("30 s", w.Manager.timeCountText!.text);
        Assert.True(w.Manager.timeTrialMenu!.ActiveSelf);
        w.Frames(59);
        Assert.Equal("30 s", w.Manager.timeCountText.text);
        w.Frames(1);
        Assert.Equal("29 s", w.Manager.timeCountText.text);
        Assert.Equal(29, w.Manager.checkpointTime);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Untimed_drive_types_hide_the_panel_and_never_count(int driveType)
    {
        using var w = World(driveType);
        w.Seconds(5);
        Assert.False(w.Manager.timeTrialMenu!.ActiveSelf);
        Assert.Equal(30, w.Manager.checkpointTime);
        w.Manager.CheckpointTime(12);
        w.Seconds(3);
        Assert.Equal(12, w.Manager.checkpointTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Timed_drive_types_count_down(int driveType)
    {
        using var w = World(driveType);
        w.Seconds(3.01);
        Assert.True(w.Manager.timeTrialMenu!.ActiveSelf);
        Assert.Equal(27, w.Manager.checkpointTime);
    }

    [Fact]
    public void Warning_starts_on_the_tick_that_reaches_9_and_the_count_goes_negative()
    {
        using var w = World();
        w.Frames(1);
        var source = w.Manager.audioSourceTime!;
        Assert.True(source.loop);
        Assert.Equal(0.7f, source.volume);
        Assert.Equal(0f, source.spatialBlend);
        w.Frames(60 * 20);
        Assert.Equal(10, w.Manager.checkpointTime);
        Assert.False(source.isPlaying);
        w.Frames(60);
        Assert.Equal("9 s", w.Manager.timeCountText!.text);
        Assert.True(source.isPlaying);
        w.Frames(60 * 10);
        Assert.Equal("-1 s", w.Manager.timeCountText.text);
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData(27, 30)] // at 3, back to 30: silent through 10, the warning again at 9
    [InlineData(22, 5)]  // at 8, back to 5: silent until the next tick
    public void A_checkpoint_stops_the_warning_until_the_next_tick_at_or_under_9(int secondsRidden, int timeAdd)
    {
        using var w = World();
        w.Frames(1 + 60 * secondsRidden);
        Assert.Equal(30 - secondsRidden, w.Manager.checkpointTime);
        var source = w.Manager.audioSourceTime!;
        Assert.True(source.isPlaying);

        w.Manager.CheckpointTime(timeAdd);
        Assert.Equal(timeAdd, w.Manager.checkpointTime);
        Assert.False(source.isPlaying);
        int silentTicks = Math.Max(0, timeAdd - 10);
        w.Frames(60 * silentTicks);
        Assert.Equal(timeAdd - silentTicks, w.Manager.checkpointTime);
        Assert.False(source.isPlaying);
        w.Frames(60);
        Assert.Equal(timeAdd - silentTicks - 1, w.Manager.checkpointTime);
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData(0, 243, 60.7f, 303)]
    [InlineData(0, 100, 0.9f, 100)]
    [InlineData(500, 220, 60.7f, 780)]
    [InlineData(int.MaxValue, 1, 0f, int.MaxValue)]
    [InlineData(int.MaxValue - 50, 243, 60.7f, int.MaxValue)]
    [InlineData(int.MaxValue - 303, 243, 60.7f, int.MaxValue)]
    [InlineData(int.MaxValue - 304, 243, 60.7f, int.MaxValue - 1)]
    public void AddScore_adds_the_award_and_the_speed_rounded_down_and_banks_it(int coins, int award, float speed, int expected)
    {
        using var w = World(coins: coins);
        w.Frames(2);
        Assert.Equal(coins, w.Manager.totalScore);
        w.RideAt(speed);
        w.Manager.AddScore(award);
        Assert.Equal(expected, w.Manager.totalScore);
        Assert.Equal(expected, w.Runtime.Prefs.GetInt("Coins"));
        Assert.Equal(expected.ToString(), w.Manager.totalScoreText!.text);
    }

    [Fact]
    public void Two_awards_in_a_second_play_two_overlapping_wind_sounds()
    {
        using var w = World();
        w.Frames(2);
        w.RideAt(50);
        w.Manager.AddScore(100);
        w.Frames(10);
        w.Manager.AddScore(100);
        var wind = w.Manager.audioSourceWind!;
        Assert.Equal(2, wind.OneShotCount);
        Assert.Equal(2, wind.OneShots.Count);
        Assert.Equal(1.7f, wind.pitch);
        Assert.False(wind.loop);
    }

    [Fact]
    public void Coins_are_read_once_so_an_outside_change_is_overwritten_by_the_next_award()
    {
        using var w = World(coins: 1000);
        w.Frames(2);
        w.RideAt(0);
        w.Runtime.Prefs.SetInt("Coins", 5);
        w.Manager.AddScore(100);
        Assert.Equal(1100, w.Runtime.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Awards_are_banked_even_when_the_run_is_left_midway()
    {
        using var w = World(coins: 10);
        w.Frames(2);
        w.RideAt(0);
        w.Manager.AddScore(90);
        w.Frames(1);
        w.Runtime.Scenes.Add("Elsewhere", _ => { });
        w.Runtime.Scenes.LoadScene("Elsewhere");
        w.Frames(1);
        Assert.Equal(100, w.Runtime.Prefs.GetInt("Coins"));
        Assert.Equal(100, ((Slipstream.Engine.Persistence.MemoryPrefsStore)w.Engine.Store).Saved["Coins"].Int);
    }

    [Fact]
    public void EndGame_freezes_time_shows_the_menu_and_stops_the_countdown()
    {
        using var w = World(coins: 42);
        w.Frames(61);
        w.Manager.healthImage!.SetActive(true);
        w.Manager.EndGame();
        Assert.Equal(0f, w.Runtime.Time.TimeScale);
        Assert.False(w.Manager.healthImage.ActiveSelf);
        Assert.True(w.Manager.finishMenu!.ActiveSelf);
        Assert.Equal("42", w.Manager.endMenuScore!.text);
        var shown = w.Manager.timeCountText!.text;
        w.Seconds(5);
        Assert.Equal(shown, w.Manager.timeCountText.text);
    }

    [Fact]
    public void Bike_controller_is_found_at_the_end_of_the_first_frame()
    {
        using var w = World();
        w.Frames(1);
        Assert.NotNull(w.Manager.bikeController);
        Assert.Same(w.Bike, w.Manager.bikeController);
    }
}
