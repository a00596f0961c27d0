using System.Globalization;
using System.Text;
using Slipstream.Engine.Core;
using Slipstream.Game.Platform.Motorbike;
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
        stats?.Count();

        var sb = new StringBuilder(256);
        sb.Append('{');
        Field(sb, "scene", runtime.Scenes.ActiveSceneName);
        Field(sb, "frames", runtime.Time.FrameCount);
        Field(sb, "gameSeconds", Math.Round(runtime.Time.GameTime, 2));
        Field(sb, "coins", runtime.Prefs.GetInt(PrefKeys.Coins));
        Field(sb, "score", manager?.totalScore ?? 0);
        Field(sb, "crashes", rider?.CrashCount ?? 0);
        Field(sb, "livesLeft", rider?.maxDead ?? 0);
        Field(sb, "segmentsPlaced", stats?.segmentsPlaced ?? 0);
        Field(sb, "segmentsRemoved", stats?.segmentsRemoved ?? 0);
        Field(sb, "trafficSpawned", spawner is { IsDestroyed: false } ? spawner.spawnedCount : 0);
        Field(sb, "trafficDriving", stats?.trafficDriving ?? 0);
        Field(sb, "distanceKm", Math.Round((bike?.distance ?? 0f) / BikeController.UnitsPerKilometre, 3));
        Field(sb, "speed", Math.Round(bike?.currentSpeed ?? 0f, 1));
        Field(sb, "liveObjects", runtime.Objects.Count);
        Field(sb, "liveObjectsPeak", audit?.liveObjectsPeak ?? 0);
        Field(sb, "barrierFrames", audit?.barrierFrames ?? 0);
        Field(sb, "barrierVehicles", audit?.barrierVehicles ?? 0);
        Field(sb, "respawns", audit?.respawns ?? 0);
        Field(sb, "respawnsBlocked", audit?.respawnsBlocked ?? 0);
        Field(sb, "quickCrashes", audit?.quickCrashes ?? 0);
        Field(sb, "runEnded", manager?.finishMenu is { ActiveSelf: true }, last: true);
        sb.Append('}');
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, object value, bool last = false)
    {
        sb.Append('"').Append(name).Append("\":");
        switch (value)
        {
            case string s: sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"'); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: sb.Append(value); break;
        }
        if (!last) sb.Append(',');
    }
}
