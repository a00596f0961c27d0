using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Persistence;

/// <summary>One stored value: a 32-bit int, a 32-bit float or text.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.Text, 0, 0f, v);
}

public enum PrefKind { Int, Float, Text }

/// <summary>Where the preferences live between runs.</summary>
public interface IPrefsStore
{
    /// <summary>Reads every stored value; a damaged store is reported on the log and never throws.</summary>
    Dictionary<string, PrefValue> Load(Log log);

    /// <summary>Replaces the stored values with <paramref name="values"/> durably and atomically.</summary>
    void Save(IReadOnlyDictionary<string, PrefValue> values);

    /// <summary>
    /// Why this store must not be saved this session (its file exists but may not be read: a save would
    /// put what little was loaded over progress that is still there), or null when it may.
    /// </summary>
    string? ReadOnlyReason => null;
}

/// <summary>A store that lives only in memory, for tests that do not care about the disk.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    public Dictionary<string, PrefValue> Saved = new();
    public int SaveCount;
    public Dictionary<string, PrefValue> Load(Log log) => new(Saved);
    public void Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        // Refilled in place: replays and the ghost ride on this store and save whenever coins change.
        Saved.Clear();
        if (values is Dictionary<string, PrefValue> d)
            foreach (var (k, v) in d) Saved[k] = v;
        else
            foreach (var (k, v) in values) Saved[k] = v;
        SaveCount++;
    }
}

/// <summary>
/// The preferences store: ints, floats and text by key. Absent keys read as 0, 0.0 or "" unless the
/// caller gives a default. Writes made during a frame reach the disk when that frame ends.
/// </summary>
/// <remarks>
/// A save that fails keeps every value in memory and is retried after 1, 2, 4 … up to
/// <see cref="MaxRetryFrames"/> frames; each distinct error is logged once per failing spell, and
/// <see cref="SavingFailed"/> stays true (the game shows a notice) until a save succeeds.
/// </remarks>
public sealed class Prefs
{
    /// <summary>Longest wait between two attempts of a failing save, in frames (two seconds at 60 frames a second).</summary>
    public const int MaxRetryFrames = 120;

    private const int MaxReportedErrors = 16;

    private readonly IPrefsStore _store;
    private readonly Log _log;
    private readonly Dictionary<string, PrefValue> _values;
    private readonly HashSet<string> _reportedErrors = new(StringComparer.Ordinal);
    private bool _dirty;
    private int _retryDelay;
    private int _framesUntilRetry;

    public Prefs(IPrefsStore store, Log log)
    {
        _store = store;
        _log = log;
        _values = store.Load(log);
        if (store.ReadOnlyReason is { } why)
        {
            // Nothing is written over a store that could not be read; the player is told from the start.
            ReadOnly = true;
            SaveError = why;
            SavingFailed = true;
        }
    }

    /// <summary>The store could not be read at start, so nothing is saved this session (<see cref="SavingFailed"/> stays true).</summary>
    public bool ReadOnly { get; }

    public int Count => _values.Count;
    public bool IsDirty => _dirty;

    /// <summary>True from a failed save until the next save that succeeds: progress is not reaching the disk.</summary>
    public bool SavingFailed { get; private set; }

    /// <summary>The last save error's text while <see cref="SavingFailed"/>, else null.</summary>
    public string? SaveError { get; private set; }

    /// <summary>Raised when <see cref="SavingFailed"/> changes, with its new value.</summary>
    public event Action<bool>? SavingFailedChanged;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    /// <summary>A stored float, or the default when absent, of another type, or not finite.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float && float.IsFinite(v.Float) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes now rather than at the end of the frame (quit, tests), whatever the retry wait.</summary>
    public void Save() => Flush();

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Every stored value, ordered by key (a replay keeps them as its run found them).</summary>
    public List<KeyValuePair<string, PrefValue>> Snapshot()
    {
        var all = _values.ToList();
        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    private void Set(string key, PrefValue value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    internal void FlushIfDirty()
    {
        if (!_dirty) return;
        if (_framesUntilRetry > 0) { _framesUntilRetry--; return; }
        Flush();
    }

    private void Flush()
    {
        if (ReadOnly) return;
        try
        {
            _store.Save(_values);
        }
        catch (Exception e)
        {
            // Kept dirty: a later frame tries again, nothing in memory is lost.
            // Temporary names are unique per attempt; without them the same fault reads the same.
            var error = IO.AtomicFile.WithoutTemporaryNames($"{e.GetType().Name}: {e.Message}");
            if (_reportedErrors.Count < MaxReportedErrors && _reportedErrors.Add(error)) _log.Error($"Preferences could not be saved: {error}");
            _retryDelay = Math.Min(_retryDelay == 0 ? 1 : _retryDelay * 2, MaxRetryFrames);
            _framesUntilRetry = _retryDelay;
            SaveError = error;
            SetSavingFailed(true);
            return;
        }
        _dirty = false;
        _retryDelay = _framesUntilRetry = 0;
        if (!SavingFailed) return;
        _reportedErrors.Clear();
        SaveError = null;
        _log.Info("Preferences saved again.");
        SetSavingFailed(false);
    }

    private void SetSavingFailed(bool failed)
    {
        if (SavingFailed == failed) return;
        SavingFailed = failed;
        try { SavingFailedChanged?.Invoke(failed); }
        catch (Exception e) { _log.Error($"A saving-failed listener failed: {e.GetType().Name}: {e.Message}"); }
    }
}
