namespace Slipstream.Engine.Settings;

/// <summary>
/// The settings one game knows, in the order help and error lines list them: the engine's own
/// (<see cref="SettingKeys"/>) and whatever the game adds. A <c>--set</c> flag naming another key is
/// refused and a settings file holding one gets a warning, so a misspelt key never silently does nothing.
/// </summary>
public sealed class SettingCatalog
{
    private readonly List<SettingKey> _keys = new();
    private readonly Dictionary<string, SettingKey> _byName = new(StringComparer.Ordinal);

    /// <summary>A catalog with the engine's keys alone.</summary>
    public SettingCatalog()
    {
        foreach (var key in SettingKeys.All) Add(key);
    }

    /// <summary>The known names, in order.</summary>
    public IReadOnlyList<string> All => _keys.Select(k => k.Name).ToList();

    public IReadOnlyList<SettingKey> Keys => _keys;

    /// <summary>Adds <paramref name="key"/>; one of a name already known replaces it in place (a game giving an engine key its default).</summary>
    public SettingCatalog Add(SettingKey key)
    {
        if (_byName.TryGetValue(key.Name, out var old)) _keys[_keys.IndexOf(old)] = key;
        else _keys.Add(key);
        _byName[key.Name] = key;
        return this;
    }

    public SettingCatalog Add(IEnumerable<SettingKey> keys)
    {
        foreach (var k in keys) Add(k);
        return this;
    }

    public bool IsKnown(string name) => _byName.ContainsKey(name);

    /// <summary>The setting named <paramref name="name"/>, or null for one this game does not know.</summary>
    public SettingKey? For(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The value of a setting nobody set ("" for an unknown one).</summary>
    public string DefaultOf(string name) => _byName.TryGetValue(name, out var k) ? k.Default : "";

    /// <summary>Null when <paramref name="value"/> is allowed for <paramref name="name"/> (or the key is unknown: that is reported apart), else the phrase of what is.</summary>
    public string? Refusal(string name, string value) =>
        _byName.TryGetValue(name, out var key) && !key.Rule.Accepts(value) ? key.Rule.Allowed : null;
}
