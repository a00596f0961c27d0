using System.Globalization;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress;

/// <summary>
/// The daily reward's rule: the first run of a calendar day (the player's local date) pays coins that
/// grow with each day in a row and start again after a missed day. Stored: the last day paid (its day
/// number) and the days in a row up to it. A date before the last day paid (a clock set back) pays
/// nothing and leaves both as they are, so no day is paid twice and the streak is not lost to it.
/// </summary>
public sealed class DailyReward
{
    /// <summary>The coins of the first, second ... seventh day in a row; every later day pays the last.</summary>
    public static readonly int[] Rewards = { 1_000, 2_000, 3_000, 5_000, 7_000, 10_000, 15_000 };

    private readonly Prefs _prefs;
    private readonly Log _log;

    public DailyReward(Prefs prefs, Log log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>The coins a streak of <paramref name="days"/> days pays on its last day.</summary>
    public static int RewardFor(int days) => Rewards[Math.Clamp(days, 1, Rewards.Length) - 1];

    /// <summary>The last day paid, or none (never paid, or a stored value that is no day).</summary>
    public DateOnly? LastPaid
    {
        get
        {
            if (!_prefs.HasKey(PrefKeys.DailyRewardDay)) return null;
            int day = _prefs.GetInt(PrefKeys.DailyRewardDay, -1);
            if (day >= DateOnly.MinValue.DayNumber && day <= DateOnly.MaxValue.DayNumber) return DateOnly.FromDayNumber(day);
            _log.Error("Daily reward: the stored last day paid is not a day; the streak starts again.");
            _prefs.DeleteKey(PrefKeys.DailyRewardDay);
            return null;
        }
    }

    /// <summary>The days in a row up to the last day paid (0 when none).</summary>
    public int Streak
    {
        get
        {
            int s = _prefs.GetInt(PrefKeys.DailyRewardStreak, -1);
            if (s >= 1) return s;
            if (_prefs.HasKey(PrefKeys.DailyRewardStreak) && _prefs.HasKey(PrefKeys.DailyRewardDay))
                _log.Error("Daily reward: the stored streak is not a count of days; it counts as one day.");
            return _prefs.HasKey(PrefKeys.DailyRewardDay) ? 1 : 0;
        }
    }

    /// <summary>True when a run on <paramref name="today"/> would be paid.</summary>
    public bool IsDue(DateOnly today) => LastPaid is not { } last || today > last;

    /// <summary>The streak a payment on <paramref name="today"/> makes (or the current one when none is due).</summary>
    public int StreakOn(DateOnly today)
    {
        if (LastPaid is not { } last) return 1;
        if (today <= last) return Streak;
        return today.DayNumber == last.DayNumber + 1 ? Streak + 1 : 1;
    }

    /// <summary>Pays today's reward into "Coins" when it is due; returns the coins paid (0 when not due).</summary>
    public int PayFor(DateOnly today)
    {
        if (!IsDue(today)) return 0;
        int streak = StreakOn(today);
        int reward = RewardFor(streak);
        _prefs.SetInt(PrefKeys.Coins, Slipstream.Game.Wallet.Data.AddToBalance(_prefs.GetInt(PrefKeys.Coins), reward));
        _prefs.SetInt(PrefKeys.DailyRewardDay, today.DayNumber);
        _prefs.SetInt(PrefKeys.DailyRewardStreak, streak);
        _log.Info($"Daily reward: day {streak.ToString(CultureInfo.InvariantCulture)} in a row, {reward.ToString(CultureInfo.InvariantCulture)} coins.");
        return reward;
    }

    /// <summary>The garage's line about it.</summary>
    public string Line(DateOnly today)
    {
        var c = CultureInfo.InvariantCulture;
        if (IsDue(today))
            return $"DAILY REWARD: +{RewardFor(StreakOn(today)).ToString("N0", c)} COINS FOR TODAY'S FIRST RUN (DAY {StreakOn(today).ToString(c)})";
        int next = Streak + 1;
        return $"DAY {Streak.ToString(c)} PAID TODAY - TOMORROW: +{RewardFor(next).ToString("N0", c)} COINS";
    }
}
