namespace Slipstream.Engine.Settings;

/// <summary>
/// One setting: its stored name, its <see cref="SettingRule"/> (type and range) and the value it has
/// when nobody set it. The engine names its own; a game defines the rest and adds them to its
/// <see cref="SettingCatalog"/>. It converts to its name, so it can be used wherever a key's text is.
/// </summary>
public sealed record SettingKey(string Name, SettingRule Rule, string Default = "")
{
    public static implicit operator string(SettingKey key) => key.Name;

    public override string ToString() => Name;
}
