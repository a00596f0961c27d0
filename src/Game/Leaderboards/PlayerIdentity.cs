using System.Security.Cryptography;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Leaderboards;

/// <summary>
/// Who the player is on the boards: a random id made at the first start (128 bits from the system's
/// generator, never the game's seeded numbers) and a display name the player chooses (scores only, no password).
/// </summary>
public static class PlayerIdentity
{
    public const int NameMaxLength = 20;

    /// <summary>The stored id, made and stored now if there is none (or the stored one is not an id).</summary>
    public static string Ensure(Prefs prefs)
    {
        var id = prefs.GetString(PrefKeys.PlayerId);
        if (IsId(id)) return id;
        id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        prefs.SetString(PrefKeys.PlayerId, id);
        return id;
    }

    public static bool IsId(string? id) => id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>The chosen name, or "RIDER" and the id's last four digits until one is chosen.</summary>
    public static string Name(Prefs prefs)
    {
        var name = prefs.GetString(PrefKeys.PlayerName).Trim();
        if (name.Length > 0) return name.Length > NameMaxLength ? name[..NameMaxLength] : name;
        var id = prefs.GetString(PrefKeys.PlayerId);
        return "RIDER " + (id.Length >= 4 ? id[^4..].ToUpperInvariant() : "0000");
    }

    /// <summary>A name as shown on the screen: characters the game's font has no shape for become '?'.</summary>
    public static string Shown(string name)
    {
        var chars = name.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray();
        var s = new string(chars);
        return s.Length > NameMaxLength ? s[..NameMaxLength] : s;
    }
}
