using Slipstream.Engine.Persistence;

namespace Slipstream.Game.Vocabulary;

/// <summary>
/// The game's only way into the preferences store: the same calls as <see cref="Prefs"/>, keyed by
/// <see cref="PrefKey"/>. The text-keyed calls are banned in game code.
/// </summary>
public static class PrefsByKey
{
#pragma warning disable RS0030 // the one place that turns a named key into its stored text
    public static int GetInt(this Prefs prefs, PrefKey key, int defaultValue = 0) => prefs.GetInt(key.Text, defaultValue);
    public static float GetFloat(this Prefs prefs, PrefKey key, float defaultValue = 0f) => prefs.GetFloat(key.Text, defaultValue);
    public static string GetString(this Prefs prefs, PrefKey key, string defaultValue = "") => prefs.GetString(key.Text, defaultValue);
    public static void SetInt(this Prefs prefs, PrefKey key, int value) => prefs.SetInt(key.Text, value);
    public static void SetFloat(this Prefs prefs, PrefKey key, float value) => prefs.SetFloat(key.Text, value);
    public static void SetString(this Prefs prefs, PrefKey key, string value) => prefs.SetString(key.Text, value);
    public static bool HasKey(this Prefs prefs, PrefKey key) => prefs.HasKey(key.Text);
    public static void DeleteKey(this Prefs prefs, PrefKey key) => prefs.DeleteKey(key.Text);
#pragma warning restore RS0030

    /// <summary>True when the stored flag under <paramref name="key"/> holds yes (3).</summary>
    public static bool GetFlag(this Prefs prefs, PrefKey key) => StoredFlag.IsYes(prefs.GetInt(key));

    /// <summary>Stores yes (3) or no (0) under <paramref name="key"/>.</summary>
    public static void SetFlag(this Prefs prefs, PrefKey key, bool yes) => prefs.SetInt(key, StoredFlag.Of(yes));
}
