/*
 * Looks up the run's components, inactive ones included, and copies their figures, together with
 * the runtime's own, into a ReportLine in a fixed order. The stats are sampled once before any
 * field is written, so a call also changes the RunStats counters. A component that is absent gives
 * zero or false instead of an error, so the same fields are written whatever the scene holds.
 */
using Slipstream.Engine.Core;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Shared;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Run;

/// <summary>The one-line JSON summary of a run that headless runs print last.</summary>
public static class RunReport
{
    public static string ToJson(EngineRuntime runtime)
    {
        var rider = runtime.FindObjectOfType<CollisionController>(includeInactive: true);
        var stats = runtime.FindObjectOfType<RunStats>(includeInactive: true);
        var manager = runtime.FindObjectOfType<GameManager>(includeInactive: true);
        var bike = runtime.FindObjectOfType<BikeController>(includeInactive: true);
        var spawner = runtime.FindObjectOfType<TrafficSpawner>(includeInactive: true);
        var audit = runtime.FindObjectOfType<FairPlayAudit>(includeInactive: true);
        // Brings the segment and traffic counts up to this moment, since the stats routine samples
        // only at intervals. If no sample came before, this one just sets the baseline and
        // segmentsPlaced stays 0.
        stats?.Count();

        var line = new ReportLine();
        line.Field("scene", runtime.Scenes.ActiveSceneName);
        line.Field("frames", runtime.Time.FrameCount);
        line.Field("gameSeconds", Math.Round(runtime.Time.GameTime, 2));
        line.Field("coins", runtime.Prefs.GetInt(PrefKeys.Coins));
        line.Field("score", manager?.totalScore ?? 0);
        line.Field("crashes", rider?.CrashCount ?? 0);
        // 0 stands both for no lives left and for a scene without a rider.
        line.Field("livesLeft", rider?.maxDead ?? 0);
        line.Field("segmentsPlaced", stats?.segmentsPlaced ?? 0);
        line.Field("segmentsRemoved", stats?.segmentsRemoved ?? 0);
        line.Field("trafficSpawned", spawner is { IsDestroyed: false } ? spawner.spawnedCount : 0);
        line.Field("trafficDriving", stats?.trafficDriving ?? 0);
        line.Field("distanceKm", Math.Round((bike?.distance ?? 0f) / BikeController.UnitsPerKilometre, 3));
        line.Field("speed", Math.Round(bike?.currentSpeed ?? 0f, 1));
        line.Field("liveObjects", runtime.Objects.Count);
        line.Field("liveObjectsPeak", audit?.liveObjectsPeak ?? 0);
        line.Field("barrierFrames", audit?.barrierFrames ?? 0);
        line.Field("barrierVehicles", audit?.barrierVehicles ?? 0);
        line.Field("respawns", audit?.respawns ?? 0);
        line.Field("respawnsBlocked", audit?.respawnsBlocked ?? 0);
        line.Field("quickCrashes", audit?.quickCrashes ?? 0);
        line.Field("runEnded", manager?.finishMenu is { ActiveSelf: true });
        return line.ToString();
    }
}
