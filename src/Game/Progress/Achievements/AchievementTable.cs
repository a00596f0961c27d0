using Slipstream.Game.Catalog;
using Slipstream.Game.Race;

namespace Slipstream.Game.Progress.Achievements;

/// <summary>
/// How an achievement's progress is kept: the best of one run, a total over all runs, or a set of things
/// done once each (roads ridden, drive types, race modes), kept as bits.
/// </summary>
public enum AchievementMeasure { Best, Total, Set }

/// <summary>What of a run an achievement reads.</summary>
public enum AchievementFact { Passes, WheeliePasses, RunKm, CleanKm, SpeedKmh, CheckpointSeconds, Road, DriveType, BikesOwned, RaceFinished, RaceNearMisses, RaceMode, MissionsDone, Wallet }

/// <summary>One achievement: its stored id, what the player reads, the target, how progress is counted and what it reads.</summary>
public sealed record Achievement(string Id, string Title, string Goal, int Target, AchievementMeasure Measure, AchievementFact Fact)
{
    public string Progress(int progress) => Measure == AchievementMeasure.Set
        ? $"{Math.Min(Bits(progress), Target)}/{Target}"
        : $"{Math.Min(progress, Target)}/{Target}";

    public int Count(int progress) => Measure == AchievementMeasure.Set ? Bits(progress) : progress;

    private static int Bits(int v) => System.Numerics.BitOperations.PopCount((uint)v);
}

/// <summary>Every achievement, in the order the ACHIEVEMENTS screen lists them.</summary>
public static class AchievementTable
{
    public static readonly IReadOnlyList<Achievement> All =
    [
        new("firstPass", "FIRST NEAR MISS", "PASS A VEHICLE AT SPEED", 1, AchievementMeasure.Best, AchievementFact.Passes),
        new("wheeliePass", "ON ONE WHEEL", "A NEAR MISS IN A WHEELIE", 1, AchievementMeasure.Best, AchievementFact.WheeliePasses),
        new("tenPasses", "CLOSE CALLS", "10 NEAR MISSES IN ONE RUN", 10, AchievementMeasure.Best, AchievementFact.Passes),
        new("fiftyPasses", "THREADING THE NEEDLE", "50 NEAR MISSES IN ONE RUN", 50, AchievementMeasure.Best, AchievementFact.Passes),
        new("hundredTotal", "REGULAR", "100 NEAR MISSES IN ALL", 100, AchievementMeasure.Total, AchievementFact.Passes),
        new("thousandTotal", "VETERAN", "1000 NEAR MISSES IN ALL", 1000, AchievementMeasure.Total, AchievementFact.Passes),
        new("oneKm", "FIRST KILOMETRE", "1 KM IN ONE RUN", 1, AchievementMeasure.Best, AchievementFact.RunKm),
        new("tenKm", "LONG HAUL", "10 KM IN ONE RUN", 10, AchievementMeasure.Best, AchievementFact.RunKm),
        new("cleanFive", "CLEAN RIDER", "5 KM WITHOUT A CRASH", 5, AchievementMeasure.Best, AchievementFact.CleanKm),
        new("hundredKmh", "TON UP", "REACH 100 KM/H", 100, AchievementMeasure.Best, AchievementFact.SpeedKmh),
        new("fastKmh", "TOP END", "REACH 150 KM/H", 150, AchievementMeasure.Best, AchievementFact.SpeedKmh),
        new("checkpoint15", "AHEAD OF THE CLOCK", "A TIME ATTACK CHECKPOINT WITH 15 S LEFT", 15, AchievementMeasure.Best, AchievementFact.CheckpointSeconds),
        new("hundredKmTotal", "ROAD WARRIOR", "100 KM RIDDEN IN ALL", 100, AchievementMeasure.Total, AchievementFact.RunKm),
        new("everyRoad", "EVERY ROAD", "RIDE EVERY ROAD", ShopCatalog.Levels.Count, AchievementMeasure.Set, AchievementFact.Road),
        new("everyDriveType", "EVERY WAY", "RIDE EVERY DRIVE TYPE", ShopCatalog.DriveTypes.Count, AchievementMeasure.Set, AchievementFact.DriveType),
        new("everyBike", "EVERY BIKE", "OWN EVERY BIKE", ShopCatalog.Bikes.Count, AchievementMeasure.Best, AchievementFact.BikesOwned),
        new("firstRace", "RACER", "FINISH A RACE", 1, AchievementMeasure.Total, AchievementFact.RaceFinished),
        new("raceNearMisses", "TRAFFIC WEAVER", "10 NEAR MISSES IN ONE RACE", 10, AchievementMeasure.Best, AchievementFact.RaceNearMisses),
        new("everyRaceMode", "EVERY RACE", "RACE EVERY MODE", RaceModeController.ModeCount, AchievementMeasure.Set, AchievementFact.RaceMode),
        new("firstMission", "ON A MISSION", "FINISH A MISSION", 1, AchievementMeasure.Total, AchievementFact.MissionsDone),
        new("tenMissions", "MISSION MASTER", "FINISH 10 MISSIONS", 10, AchievementMeasure.Total, AchievementFact.MissionsDone),
        new("rich", "HIGH ROLLER", "100000 COINS IN THE WALLET", 100_000, AchievementMeasure.Best, AchievementFact.Wallet),
    ];

    public static Achievement? ById(string id)
    {
        foreach (var a in All) if (a.Id == id) return a;
        return null;
    }

    /// <summary>
    /// What a run has come to for <paramref name="a"/>: a best, a run's share of a total, or the bit of a set;
    /// null when the run says nothing about it.
    /// </summary>
    public static int? RunValue(Achievement a, RunFacts f, int missionsDone) => a.Fact switch
    {
        AchievementFact.Passes => f.isRace ? null : f.passes,
        AchievementFact.WheeliePasses => f.isRace ? null : f.wheeliePasses,
        AchievementFact.RunKm => f.isRace ? null : (int)MathF.Floor(f.distanceKm),
        AchievementFact.CleanKm => f.isRace ? null : (int)MathF.Floor(f.cleanKm),
        AchievementFact.SpeedKmh => f.isRace ? null : (int)MathF.Floor(f.topSpeedKmh),
        AchievementFact.CheckpointSeconds => f.checkpointLeft >= 0 ? f.checkpointLeft : null,
        AchievementFact.Road => f.isRace ? null : 1 << Math.Clamp(f.level, 0, 30),
        AchievementFact.DriveType => f.isRace ? null : 1 << Math.Clamp(f.driveType, 0, 30),
        AchievementFact.RaceFinished => f.isRace && f.ended ? 1 : null,
        AchievementFact.RaceNearMisses => f.isRace ? f.nearMisses : null,
        AchievementFact.RaceMode => f.isRace ? 1 << Math.Clamp(f.raceMode, 0, 30) : null,
        AchievementFact.MissionsDone => missionsDone,
        AchievementFact.Wallet => f.wallet,
        _ => null,   // owned bikes: the menus look at them
    };
}
