namespace Slipstream.Engine.Timing;

/// <summary>
/// The player's local calendar date, injected like the clock: the daily reward asks it which day it
/// is, and tests set the day (forwards, or back as a player's clock can be set back).
/// </summary>
public interface ICalendar
{
    /// <summary>Today's date in the player's time zone.</summary>
    DateOnly Today { get; }
}

/// <summary>A calendar that shows whatever day it is told to: tests and headless runs.</summary>
public sealed class ManualCalendar : ICalendar
{
    public ManualCalendar(DateOnly today) => Today = today;

    public DateOnly Today { get; set; }

    /// <summary>Moves the date by <paramref name="days"/> (negative: the clock set back).</summary>
    public void Advance(int days) => Today = Today.AddDays(days);
}

/// <summary>The system's local date, used by the window host and the game's own runs. The one place that reads it.</summary>
#pragma warning disable RS0030
public sealed class SystemCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}
#pragma warning restore RS0030
