/*
 * Collects the state of a race from the live scene and writes it as a single JSON object. ToJson
 * looks up the race, car, near-miss, traffic and road components, then passes one value at a time
 * to Field, which handles quoting, number format and commas. A component that is absent yields
 * default values instead of dropping its fields, so the set of keys stays the same.
 */
using System.Globalization;
using System.Text;
using Slipstream.Engine.Core;
using Slipstream.Game.Traffic;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Racing;

/// <summary>The one-line JSON summary of a race that headless races print last.</summary>
public static class RaceReport
{
    public static string ToJson(EngineRuntime runtime)
    {
        // Inactive objects are included so that a component switched off by the end of the race
        // still reports.
        var race = runtime.FindObjectOfType<RaceModeController>(includeInactive: true);
        var car = runtime.FindObjectOfType<CarController>(includeInactive: true);
        var near = runtime.FindObjectOfType<NearMissCounter>(includeInactive: true);
        var pool = runtime.FindObjectOfType<ZR_TrafficPooling>(includeInactive: true);
        var road = runtime.FindObjectOfType<RoadLoop>(includeInactive: true);
        int active = 0;
        // Counts only vehicles active in the hierarchy; "pooled" below gives the whole list's
        // size.
        if (pool != null)
            foreach (var v in pool._trafficCars)
                if (v != null && v.SceneObject.ActiveInHierarchy) active++;

        var sb = new StringBuilder(320);
        sb.Append('{');
        Field(sb, "scene", runtime.Scenes.ActiveSceneName);
        Field(sb, "frames", runtime.Time.FrameCount);
        Field(sb, "gameSeconds", Math.Round(runtime.Time.GameTime, 2));
        // Without a race controller the mode is -1, which keeps it apart from mode 0.
        Field(sb, "mode", race?.mode ?? -1);
        Field(sb, "modeName", race != null ? RaceModeController.ModeNames[race.mode] : "");
        Field(sb, "raceStarted", race?.gameStarted ?? false);
        Field(sb, "raceOver", race?.raceOver ?? false);
        Field(sb, "endReason", race?.endReason ?? "");
        // Rounding happens in double, so a float such as 0.1 does not print as 0.10000000149.
        Field(sb, "raceSeconds", Math.Round(race?.raceTime ?? 0f, 2));
        Field(sb, "timeLeft", Math.Round(race?.timeLeft ?? 0f, 2));
        Field(sb, "checkpoints", race?.checkpointsPassed ?? 0);
        Field(sb, "bombArmed", race?.bombArmed ?? false);
        Field(sb, "distanceKm", Math.Round((car?.distance ?? 0f) / 1000f, 3));
        Field(sb, "speedKmh", Math.Round(car?.SpeedKmh ?? 0f, 1));
        Field(sb, "topSpeedKmh", Math.Round(car?.TopSpeedKmh ?? 0f, 1));
        Field(sb, "crashes", car?.crashes ?? 0);
        Field(sb, "nearMisses", near?.nearMisses ?? 0);
        Field(sb, "currency", runtime.Prefs.GetInt(PrefKeys.Currency));
        Field(sb, "pooled", pool?._trafficCars.Count ?? 0);
        Field(sb, "activeVehicles", active);
        Field(sb, "realignments", pool?.realignCount ?? 0);
        Field(sb, "parked", pool?.parkedCount ?? 0);
        Field(sb, "roadTileMoves", road?.moves ?? 0);
        // The last flag leaves out the trailing comma, which JSON forbids; new fields belong above
        // this one.
        Field(sb, "liveObjects", runtime.Objects.Count, last: true);
        sb.Append('}');
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, object value, bool last = false)
    {
        sb.Append('"').Append(name).Append("\":");
        switch (value)
        {
            // Backslashes are doubled first; the other order would double those added before
            // quotes.
            case string s: sb.Append('"').Append(s.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"'); break;
            // JSON needs lowercase, whereas a bool's own text is "True" or "False".
            case bool b: sb.Append(b ? "true" : "false"); break;
            // The invariant culture keeps the decimal point; a decimal comma would break the JSON.
            case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: sb.Append(value); break;
        }
        if (!last) sb.Append(',');
    }
}
