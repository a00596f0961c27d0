/*
 * Gathers the state of the race, car, traffic pool and road into one line by searching the runtime
 * at the moment of the call. The searches for scene components include inactive objects, so a
 * switched-off one still reports its figures. Whatever is absent is replaced by a neutral value,
 * so the same set of fields is written either way.
 */
using Slipstream.Engine.Core;
using Slipstream.Game.Shared;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Race;

/// <summary>The one-line JSON summary of a race that headless races print last.</summary>
public static class RaceReport
{
    public static string ToJson(EngineRuntime runtime)
    {
        var race = runtime.FindObjectOfType<RaceModeController>(includeInactive: true);
        var car = runtime.FindObjectOfType<CarController>(includeInactive: true);
        var near = runtime.FindObjectOfType<NearMissCounter>(includeInactive: true);
        var pool = RaceTraffic.In(runtime);
        var road = runtime.FindObjectOfType<RoadLoop>(includeInactive: true);
        // Counts vehicles that are out on the road now; "pooled" below is the length of the whole
        // list, idle ones included.
        int active = 0;
        if (pool != null)
            foreach (var v in pool.Vehicles)
                if (v != null && v.SceneObject.ActiveInHierarchy) active++;

        var line = new ReportLine();
        line.Field("scene", runtime.Scenes.ActiveSceneName);
        line.Field("frames", runtime.Time.FrameCount);
        line.Field("gameSeconds", Math.Round(runtime.Time.GameTime, 2));
        // -1 tells a missing race from mode 0, which is a real mode.
        line.Field("mode", race?.mode ?? -1);
        // Indexes the captions directly, so the race's mode must be a row of the mode table.
        line.Field("modeName", race != null ? RaceModeController.ModeNames[race.mode] : "");
        line.Field("raceStarted", race?.gameStarted ?? false);
        line.Field("raceOver", race?.raceOver ?? false);
        line.Field("endReason", race?.endReason ?? "");
        // Runs only from the end of the countdown until the race is over, unlike "gameSeconds"
        // above.
        line.Field("raceSeconds", Math.Round(race?.raceTime ?? 0d, 2));
        line.Field("timeLeft", Math.Round(race?.timeLeft ?? 0f, 2));
        line.Field("checkpoints", race?.checkpointsPassed ?? 0);
        line.Field("bombArmed", race?.bombArmed ?? false);
        line.Field("distanceKm", Math.Round((car?.distance ?? 0f) / 1000f, 3));
        line.Field("speedKmh", Math.Round(car?.SpeedKmh ?? 0f, 1));
        line.Field("topSpeedKmh", Math.Round(car?.TopSpeedKmh ?? 0f, 1));
        line.Field("crashes", car?.crashes ?? 0);
        line.Field("nearMisses", near?.nearMisses ?? 0);
        // The whole stored balance, not what this race earned.
        line.Field("currency", runtime.Prefs.GetInt(PrefKeys.Currency));
        line.Field("pooled", pool?.Vehicles.Count ?? 0);
        line.Field("activeVehicles", active);
        line.Field("realignments", pool?.Realignments ?? 0);
        line.Field("parked", pool?.Parked ?? 0);
        line.Field("roadTileMoves", road?.moves ?? 0);
        line.Field("liveObjects", runtime.Objects.Count);
        return line.ToString();
    }
}
