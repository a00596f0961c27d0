using System.Globalization;
using System.Text;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Progress.Missions;

/// <summary>
/// The three missions the player has now, with their progress, stored as "Missions" ("index:progress"
/// three times, by ';'). A finished mission is paid and replaced by the next draw; the draws follow
/// from their count ("MissionDraws"), never from the game's random numbers, so a run rides the same
/// whether or not a mission ends in it. Text that does not read is logged and a fresh set is drawn.
/// </summary>
public sealed class MissionBoard
{
    public const int Count = 3;

    public sealed class Slot
    {
        public int Index;
        public int Progress;
        public Mission Mission => MissionTable.All[Index];
        public bool Done => Progress >= Mission.Target;
    }

    private readonly Prefs _prefs;
    private readonly Log? _log;
    public readonly Slot[] Slots = new Slot[Count];

    private MissionBoard(Prefs prefs, Log? log)
    {
        _prefs = prefs;
        _log = log;
    }

    public static MissionBoard Load(Prefs prefs, Log? log)
    {
        var board = new MissionBoard(prefs, log);
        string text = prefs.GetString(PrefKeys.Missions);
        if (!board.Read(text))
        {
            if (text.Length > 0) log?.Error($"Missions: the stored missions '{LogText.Escape(text)}' do not read; a new set is drawn.");
            for (int i = 0; i < Count; i++) board.Slots[i] = null!;
            for (int i = 0; i < Count; i++) board.Slots[i] = new Slot { Index = board.Draw() };
            board.Save();
        }
        return board;
    }

    private bool Read(string text)
    {
        var parts = text.Split(';');
        if (parts.Length != Count) return false;
        var seen = new HashSet<int>();
        for (int i = 0; i < Count; i++)
        {
            var f = parts[i].Split(':');
            if (f.Length != 2
                || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int progress)
                || index >= MissionTable.All.Count || !seen.Add(index)) return false;
            Slots[i] = new Slot { Index = index, Progress = progress };
        }
        return true;
    }

    // Written again at each save during a run (a mission's progress): only the stored text is new.
    private readonly StringBuilder _text = new(64);

    public void Save()
    {
        var sb = _text.Clear();
        for (int i = 0; i < Count; i++)
        {
            if (i > 0) sb.Append(';');
            StoredText.AppendInvariant(sb, Slots[i].Index).Append(':');
            StoredText.AppendInvariant(sb, Slots[i].Progress);
        }
        _prefs.SetString(PrefKeys.Missions, sb.ToString());
    }

    /// <summary>
    /// The next mission of the table that is not on the board: a step through the table that follows
    /// from the number of draws so far, so each player sees the missions in a varied order.
    /// </summary>
    private int Draw()
    {
        int draws = Math.Max(0, _prefs.GetInt(PrefKeys.MissionDraws));
        _prefs.SetInt(PrefKeys.MissionDraws, draws + 1);
        int n = MissionTable.All.Count;
        // 7 shares no factor with the table's size, so the steps visit every mission before one comes again.
        int start = (int)((draws * 7L + 3) % n);
        for (int k = 0; k < n; k++)
        {
            int i = (start + k) % n;
            if (!OnBoard(i)) return i;
        }
        return start;
    }

    private bool OnBoard(int index)
    {
        foreach (var s in Slots)
            if (s != null && s.Index == index) return true;
        return false;
    }

    /// <summary>
    /// Pays the finished missions into "Coins" and replaces each with a new draw; returns what was paid,
    /// mission by mission. Stores the board.
    /// </summary>
    public List<(Mission Mission, int Reward)> PayFinished()
    {
        var paid = new List<(Mission, int)>();
        for (int i = 0; i < Count; i++)
        {
            if (!Slots[i].Done) continue;
            var m = Slots[i].Mission;
            paid.Add((m, m.Reward));
            _prefs.SetInt(PrefKeys.Coins, Slipstream.Game.Wallet.Data.AddToBalance(_prefs.GetInt(PrefKeys.Coins), m.Reward));
            // Drawn while the finished one is still on the board, so the same mission does not come straight back.
            int next = Draw();
            Slots[i] = new Slot { Index = next };
        }
        Save();
        return paid;
    }
}
