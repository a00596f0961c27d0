using System.Globalization;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress;

/// <summary>One run's figures, as the records compare them: km, coins (a race: CASH), KMH, passes, seconds.</summary>
public readonly record struct RecordFigures(float DistanceKm, float Score, float TopSpeedKmh, float NearMisses, float WheelieSeconds)
{
    public float this[RecordKind kind] => kind switch
    {
        RecordKind.Distance => DistanceKm,
        RecordKind.Score => Score,
        RecordKind.TopSpeed => TopSpeedKmh,
        RecordKind.NearMisses => NearMisses,
        _ => WheelieSeconds,
    };
}

/// <summary>
/// The best of each figure per board (a drive type and road, or a race mode), stored as floats under
/// "Record_" + board + "_" + figure. A stored value that is not a finite number from 0 up is logged
/// once and counts as no record; the next better run replaces it.
/// </summary>
public sealed class RecordBook
{
    public static readonly RecordKind[] Kinds = { RecordKind.Distance, RecordKind.Score, RecordKind.TopSpeed, RecordKind.NearMisses, RecordKind.Wheelie };
    public static readonly string[] Names = { "BEST DISTANCE", "BEST SCORE", "TOP SPEED", "MOST NEAR MISSES", "LONGEST WHEELIE" };

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Log, HashSet<string>> Reported = new();
    private readonly Prefs _prefs;
    private readonly Log _log;

    public RecordBook(Prefs prefs, Log log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>The record, or 0 when there is none (or it was not a number the store could hold).</summary>
    public float Best(string board, RecordKind kind)
    {
        var key = PrefKeys.Record(board, kind);
        if (!_prefs.HasKey(key)) return 0f;
        float v = _prefs.GetFloat(key, -1f);
        if (v >= 0f) return v;
        if (Reported.GetOrCreateValue(_log).Add(key.Text))
            _log.Error($"Records: the stored value of '{key}' is not a record (a number from 0 up); it counts as none.");
        return 0f;
    }

    /// <summary>Keeps each figure of <paramref name="run"/> that beats its record; returns the kinds beaten.</summary>
    public List<RecordKind> Enter(string board, RecordFigures run)
    {
        var beaten = new List<RecordKind>();
        foreach (var kind in Kinds)
        {
            float v = run[kind];
            if (!float.IsFinite(v) || v <= Best(board, kind)) continue;
            _prefs.SetFloat(PrefKeys.Record(board, kind), v);
            beaten.Add(kind);
        }
        return beaten;
    }

    /// <summary>A record for people: "4.21 KM", "12,300", "142 KMH", "17", "3.4 S"; "-" for none.</summary>
    public static string Text(RecordKind kind, float value)
    {
        if (value <= 0f) return "-";
        var c = CultureInfo.InvariantCulture;
        return kind switch
        {
            RecordKind.Distance => value.ToString("0.00", c) + " KM",
            RecordKind.Score => ((long)value).ToString("N0", c),
            RecordKind.TopSpeed => ((int)MathF.Round(value)).ToString(c) + " KMH",
            RecordKind.NearMisses => ((long)value).ToString(c),
            _ => value.ToString("0.0", c) + " S",
        };
    }
}
