using System.Globalization;
using System.Text;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress.Achievements;

/// <summary>
/// The player's achievements: progress and whether each is earned, stored as "Achievements" ("id:progress:earned"
/// by ';', only those begun). An entry that does not read (an unknown id, a number that is not one) is logged
/// and left out; the rest stand. An achievement is earned once: <see cref="Offer"/> says so only the first time.
/// </summary>
public sealed class AchievementBook
{
    private readonly Prefs _prefs;
    private readonly Dictionary<string, (int Progress, bool Earned)> _entries = new();

    private AchievementBook(Prefs prefs) => _prefs = prefs;

    public static AchievementBook Load(Prefs prefs, Log? log)
    {
        var book = new AchievementBook(prefs);
        var text = prefs.GetString(PrefKeys.Achievements);
        if (text.Length == 0) return book;
        foreach (var part in text.Split(';'))
        {
            var f = part.Split(':');
            if (f.Length == 3 && AchievementTable.ById(f[0]) != null
                && int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int progress)
                && (f[2] == "0" || f[2] == "1") && !book._entries.ContainsKey(f[0]))
                book._entries[f[0]] = (Math.Max(0, progress), f[2] == "1");
            else
                log?.Error($"Achievements: the stored entry '{LogText.Escape(part)}' does not read; it is left out.");
        }
        return book;
    }

    public int Progress(Achievement a) => _entries.TryGetValue(a.Id, out var e) ? e.Progress : 0;

    public bool Earned(Achievement a) => _entries.TryGetValue(a.Id, out var e) && e.Earned;

    public int EarnedCount => _entries.Values.Count(e => e.Earned);

    /// <summary>
    /// Takes <paramref name="progress"/> as the achievement's progress when it is further (a set's bits are
    /// added); true only in the call that earns it.
    /// </summary>
    public bool Offer(Achievement a, int progress)
    {
        _entries.TryGetValue(a.Id, out var e);
        int next = a.Measure == AchievementMeasure.Set ? e.Progress | progress : Math.Max(e.Progress, progress);
        bool earned = e.Earned || a.Count(next) >= a.Target;
        if (next == e.Progress && earned == e.Earned) return false;
        _entries[a.Id] = (next, earned);
        return earned && !e.Earned;
    }

    // Written again at each save during a run (an achievement earned): only the stored text is new.
    private readonly StringBuilder _text = new(256);

    public void Save()
    {
        var sb = _text.Clear();
        var all = AchievementTable.All;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!_entries.TryGetValue(a.Id, out var e)) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a.Id).Append(':');
            StoredText.AppendInvariant(sb, e.Progress).Append(':').Append(e.Earned ? '1' : '0');
        }
        _prefs.SetString(PrefKeys.Achievements, sb.ToString());
    }
}
