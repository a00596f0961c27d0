namespace Slipstream.Game.Progress.Missions;

/// <summary>
/// How a mission's progress is counted: a total that runs on from run to run (passes, wheelie passes,
/// the race's near misses), or the best one run has reached (a distance, a speed, seconds left).
/// </summary>
public enum MissionKind { Passes, WheeliePasses, CleanMetres, SpeedKmh, CheckpointSeconds, RunMetres, RaceNearMisses }

/// <summary>One mission of the table: what to do, how much, and the coins it pays.</summary>
public sealed record Mission(MissionKind Kind, int Target, int Reward)
{
    /// <summary>Totals carry on across runs; the rest are the best of one run.</summary>
    public bool Totals => Kind is MissionKind.Passes or MissionKind.WheeliePasses or MissionKind.RaceNearMisses;

    /// <summary>What the player reads: "PASS 25 VEHICLES".</summary>
    public string Title => Kind switch
    {
        MissionKind.Passes => $"PASS {Target} VEHICLES",
        MissionKind.WheeliePasses => $"{Target} NEAR MISSES IN A WHEELIE",
        MissionKind.CleanMetres => $"RIDE {Km(Target)} KM WITHOUT A CRASH",
        MissionKind.SpeedKmh => $"REACH {Target} KM/H",
        MissionKind.CheckpointSeconds => $"TIME ATTACK: {Target} S LEFT AT A CHECKPOINT",
        MissionKind.RunMetres => $"RIDE {Km(Target)} KM IN ONE RUN",
        _ => $"{Target} NEAR MISSES IN RACES",
    };

    /// <summary>Progress as the player reads it: "12/25", "1.4/5 KM".</summary>
    public string Progress(int progress)
    {
        int p = Math.Min(progress, Target);
        return Kind is MissionKind.CleanMetres or MissionKind.RunMetres
            ? $"{Km(p)}/{Km(Target)} KM"
            : $"{p}/{Target}";
    }

    private static string Km(int metres) => (metres / 1000.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Every mission there is; three at a time are drawn from it.</summary>
public static class MissionTable
{
    public static readonly IReadOnlyList<Mission> All =
    [
        new(MissionKind.Passes, 10, 500),
        new(MissionKind.Passes, 30, 1_200),
        new(MissionKind.Passes, 75, 3_000),
        new(MissionKind.WheeliePasses, 3, 800),
        new(MissionKind.WheeliePasses, 10, 2_000),
        new(MissionKind.CleanMetres, 1_000, 600),
        new(MissionKind.CleanMetres, 3_000, 1_500),
        new(MissionKind.CleanMetres, 6_000, 3_000),
        new(MissionKind.SpeedKmh, 100, 400),
        new(MissionKind.SpeedKmh, 125, 1_500),
        new(MissionKind.SpeedKmh, 150, 4_000),
        new(MissionKind.CheckpointSeconds, 10, 1_000),
        new(MissionKind.CheckpointSeconds, 20, 2_500),
        new(MissionKind.RunMetres, 2_000, 700),
        new(MissionKind.RunMetres, 8_000, 3_500),
        new(MissionKind.RaceNearMisses, 5, 800),
        new(MissionKind.RaceNearMisses, 20, 2_500),
    ];

    /// <summary>What one run has come to, in a mission's units.</summary>
    public static int RunValue(Mission m, RunFacts f) => m.Kind switch
    {
        MissionKind.Passes => f.isRace ? 0 : f.passes,
        MissionKind.WheeliePasses => f.isRace ? 0 : f.wheeliePasses,
        MissionKind.CleanMetres => (int)MathF.Floor(f.cleanKm * 1000f),
        MissionKind.SpeedKmh => (int)MathF.Floor(f.topSpeedKmh),
        MissionKind.CheckpointSeconds => Math.Max(0, f.checkpointLeft),
        MissionKind.RunMetres => (int)MathF.Floor(f.distanceKm * 1000f),
        _ => f.isRace ? f.nearMisses : 0,
    };
}
