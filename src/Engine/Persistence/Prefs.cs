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
}

/// <summary>A store that lives only in memory, for tests that do not care about the disk.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    public Dictionary<string, PrefValue> Saved = new();
    public int SaveCount;
    public Dictionary<string, PrefValue> Load(Log log) => new(Saved);
    public void Save(IReadOnlyDictionary<string, PrefValue> values) { Saved = new(values); SaveCount++; }
}

/// <summary>
/// The preferences store: ints, floats and text by key. Absent keys read as 0, 0.0 or "" unless the
/// caller gives a default. Writes made during a frame reach the disk when that frame ends.
/// </summary>
public sealed class Prefs
{
    private readonly IPrefsStore _store;
    private readonly Log _log;
    private readonly Dictionary<string, PrefValue> _values;
    private bool _dirty;

    public Prefs(IPrefsStore store, Log log)
    {
        _store = store;
        _log = log;
        _values = store.Load(log);
    }

    public int Count => _values.Count;
    public bool IsDirty => _dirty;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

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

    /// <summary>Writes now rather than at the end of the frame (quit, tests).</summary>
    public void Save() => Flush();

    public IEnumerable<string> Keys => _values.Keys;

    private void Set(string key, PrefValue value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    internal void FlushIfDirty()
    {
        if (_dirty) Flush();
    }

    private void Flush()
    {
        try
        {
            _store.Save(_values);
            _dirty = false;
        }
        catch (Exception e)
        {
            // Kept dirty: the next frame tries again, nothing in memory is lost.
            _log.Error($"Preferences could not be saved: {e.GetType().Name}: {e.Message}");
        }
    }
}
