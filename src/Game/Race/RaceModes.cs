using Slipstream.Engine.Settings;

namespace Slipstream.Game.Race;

/// <summary>
/// One race mode as every part of the race reads it: its caption, whether traffic on the lanes at
/// x &lt;= 0 comes towards the player, whether a clock that checkpoints top up ends the race, whether
/// the car must stay above a speed once it reached it, how far behind the car the camera rides, and the
/// race menu's line about it (none for a mode that needs no words).
/// </summary>
public sealed record RaceMode(string Name, bool OncomingOnLeft = false, bool Clock = false, bool SpeedFloor = false, float CameraDistance = 6f,
    string Help = "")
{
    /// <summary>A mode with a figure beside its caption on the HUD (the clock, or the speed to keep).</summary>
    public bool ShowsValue => Clock || SpeedFloor;
}

/// <summary>
/// The race modes, in menu order; the index is what "RaceMode" stores and "raceMode" sets. A new mode
/// is one row here (and its rule in <see cref="RaceModeController"/> if it brings a new one).
/// </summary>
public static class RaceModes
{
    public static readonly IReadOnlyList<RaceMode> All =
    [
        new("ONE WAY"),
        new("TWO WAY", OncomingOnLeft: true),
        new("TIME ATTACK", Clock: true, Help: "CHECKPOINTS ADD TIME."),
        // The bomb's camera sits further back, so the traffic ahead shows in time at the speed it asks.
        new("BOMB", SpeedFloor: true, CameraDistance: 10f, Help: "ONCE AT 60 KMH, NEVER SLOWER."),
    ];

    /// <summary>The "raceMode" setting: the mode of a race started with --scene Race, a row of the table.</summary>
    public static readonly SettingKey Setting = new("raceMode", SettingRule.Whole(0, All.Count - 1));

    /// <summary>The race menu's line: each mode that has words, "NAME: WORDS", side by side.</summary>
    public static string HelpLine => string.Join("   ", All.Where(m => m.Help.Length > 0).Select(m => m.Name + ": " + m.Help));

    /// <summary>The row of <paramref name="mode"/>; a number outside the table reads as the first.</summary>
    public static RaceMode Of(int mode) => mode >= 0 && mode < All.Count ? All[mode] : All[0];
}
