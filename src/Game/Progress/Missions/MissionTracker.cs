using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Run;

namespace Slipstream.Game.Progress.Missions;

/// <summary>
/// Follows the three missions through a run or race: their progress from <see cref="RunFacts"/>, the
/// ones close to done on the HUD, a notice when one is done. When the run ends (or is left) the progress
/// is stored and the finished missions are paid into "Coins" and replaced; the results list them. The
/// run's own score and awards are not touched: the coins reach the wallet once the run's score is final.
/// </summary>
public sealed class MissionTracker : Component
{
    /// <summary>A mission shows on the HUD from this share of its target.</summary>
    public float closeShare = 0.75f;
    public RunFacts? facts;
    public ProgressNotice? notice;
    public Text?[] hudLines = Array.Empty<Text?>();
    public Text?[] resultLines = Array.Empty<Text?>();
    public SceneObject? resultPanel;

    public MissionBoard? Board { get; private set; }
    public bool Settled { get; private set; }
    /// <summary>Missions finished in this run.</summary>
    public int DoneThisRun { get; private set; }
    /// <summary>What the end of the run paid.</summary>
    public List<(Mission Mission, int Reward)> Paid { get; private set; } = new();

    private readonly int[] _start = new int[MissionBoard.Count];
    private readonly int[] _shown = { -1, -1, -1 };

    protected override void Start()
    {
        facts ??= GetComponent<RunFacts>();
        Board = MissionBoard.Load(Prefs, Runtime.Log);
        for (int i = 0; i < MissionBoard.Count; i++) _start[i] = Board.Slots[i].Progress;
        resultPanel?.SetActive(false);
        foreach (var l in hudLines) Line(l, "");
    }

    protected override void LateUpdate()
    {
        if (Board == null || facts == null || Settled) return;
        for (int i = 0; i < MissionBoard.Count; i++)
        {
            var slot = Board.Slots[i];
            if (_start[i] >= slot.Mission.Target) continue;
            int value = MissionTable.RunValue(slot.Mission, facts);
            int progress = slot.Mission.Totals ? _start[i] + value : Math.Max(_start[i], value);
            if (progress <= slot.Progress) continue;
            bool wasDone = slot.Done;
            slot.Progress = progress;
            if (!wasDone && slot.Done)
            {
                DoneThisRun++;
                // Stored at once: a game shut down before the end still pays it at the next one.
                Board.Save();
                notice?.Show("MISSION DONE: " + slot.Mission.Title + "  +" + slot.Mission.Reward.ToString(CultureInfo.InvariantCulture));
            }
        }
        ShowClose();
        if (facts.ended) Settle();
    }

    private void ShowClose()
    {
        int line = 0;
        for (int i = 0; i < MissionBoard.Count && line < hudLines.Length; i++)
        {
            var slot = Board!.Slots[i];
            var m = slot.Mission;
            if (slot.Done || slot.Progress < closeShare * m.Target) continue;
            // A new text only when what it shows changes (distances show tenths of a km), so riding on makes no garbage.
            int key = (m.Kind is MissionKind.CleanMetres or MissionKind.RunMetres ? slot.Progress / 100 : slot.Progress) * 64 + i;
            if (_shown[line] != key)
            {
                Line(hudLines[line], m.Title + "  " + m.Progress(slot.Progress));
                _shown[line] = key;
            }
            line++;
        }
        for (; line < hudLines.Length; line++)
            if (_shown[line] != -1)
            {
                Line(hudLines[line], "");
                _shown[line] = -1;
            }
    }

    /// <summary>Stores the progress, pays and replaces the finished missions and fills the results; once.</summary>
    public void Settle()
    {
        if (Settled || Board == null) return;
        Settled = true;
        var before = Board.Slots.Select(s => (s.Mission, s.Progress, s.Done)).ToArray();
        Paid = Board.PayFinished();
        for (int i = 0; i < resultLines.Length && i < before.Length; i++)
        {
            if (resultLines[i] is not { } t) continue;
            var (m, p, done) = before[i];
            t.text = done ? "DONE  +" + m.Reward.ToString(CultureInfo.InvariantCulture) + " COINS\n" + m.Title
                          : m.Title + "\n" + m.Progress(p);
            t.color = done ? new Engine.Rendering.Color(0.3f, 0.9f, 0.35f) : Engine.Rendering.Color.White;
        }
        resultPanel?.SetActive(true);
        foreach (var l in hudLines) Line(l, "");
        if (Paid.Count > 0)
        {
            // The wallet line of the results shows the balance with the missions' coins.
            var manager = FindObjectOfType<GameManager>();
            if (manager?.endMenuScore != null) manager.endMenuScore.text = Slipstream.Game.Vocabulary.PrefsByKey.GetInt(Prefs, Slipstream.Game.Vocabulary.PrefKeys.Coins).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A HUD line and its backing (the line's parent): shown only with something to say.</summary>
    private static void Line(Text? line, string text)
    {
        if (line == null) return;
        line.text = text;
        var backing = line.Transform.Parent?.SceneObject;
        if (backing != null && backing.ActiveSelf != (text.Length > 0)) backing.SetActive(text.Length > 0);
    }

    // Leaving a run from the pause menu settles it too: what was done there is paid.
    protected override void OnDestroy() => Settle();
}
