using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Replays;
using Slipstream.Game.Replays.Watch;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Leaderboards;

/// <summary>
/// LEADERBOARD: one board at a time (the previous and next buttons walk through them all), its top rows, the
/// player's own line with rank, and where the board comes from (online, the copy kept from before, or just
/// the player's own best). The rows refresh twice a second from <see cref="LeaderboardClient"/>.
/// </summary>
public sealed class LeaderboardScreen : Component
{
    public const int Rows = 10;

    public SceneObject? panel;
    public Text? boardText;
    public Text? statusText;
    public Text? nameText;
    public Text? mineText;
    public Text[] rankTexts = Array.Empty<Text>();
    public Text[] nameTexts = Array.Empty<Text>();
    public Text[] distanceTexts = Array.Empty<Text>();

    private readonly List<string> _boards = Boards.All().ToList();
    private int _board;
    private float _untilRefresh;

    /// <summary>The board the next garage opens on, kept in the engine's store.</summary>
    private sealed class Arrival { public string? Board; }

    /// <summary>The next garage opens the leaderboard on <paramref name="board"/> (from the results of a run).</summary>
    public static void OpenWhenBack(EngineRuntime runtime, string board) => runtime.Shared.GetOrAdd<Arrival>().Board = board;

    public string Board => _boards[_board];

    protected override void Start()
    {
        if (Runtime.Shared.Get<Arrival>() is { Board: not null } a)
        {
            var board = a.Board;
            a.Board = null;
            Open(board);
        }
    }

    public void Open(string? board = null)
    {
        if (board != null && _boards.IndexOf(board) is var i and >= 0) _board = i;
        panel?.SetActive(true);
        Ask();
    }

    public void Close() => panel?.SetActive(false);

    public void Next(int step)
    {
        _board = (_board + step + _boards.Count) % _boards.Count;
        Ask();
    }

    /// <summary>Watches the player's best replay of the board shown, if one is kept.</summary>
    public void WatchBest()
    {
        var best = RunRecording.Of(Runtime)?.Store.LoadBest(Board);
        if (best != null) WatchRequest.Open(Runtime, best, "YOUR BEST - " + Boards.Title(Board), SceneNames.Garage);
        else if (statusText != null) statusText.text = "NO BEST RUN KEPT FOR THIS BOARD YET";
    }

    private void Ask()
    {
        LeaderboardClient.Of(Runtime)?.Request(Board);
        _untilRefresh = 0f;
    }

    protected override void Update()
    {
        if (panel is not { ActiveInHierarchy: true }) return;
        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh > 0f) return;
        _untilRefresh = 0.5f;
        Refresh();
    }

    public void Refresh()
    {
        var client = LeaderboardClient.Of(Runtime);
        if (boardText != null) boardText.text = "< " + Boards.Title(Board) + " >";
        if (client == null) return;
        var view = client.View(Board);
        if (nameText != null) nameText.text = "NAME: " + PlayerIdentity.Shown(client.PlayerName);
        for (int i = 0; i < rankTexts.Length; i++)
        {
            var row = i < view.Top.Count ? view.Top[i] : null;
            rankTexts[i].text = row == null ? "" : "#" + row.Rank.ToString(CultureInfo.InvariantCulture);
            nameTexts[i].text = row == null ? (i == 0 ? "NO RIDES ON THIS BOARD YET" : "") : row.Name + (row.Mine ? "  (YOU)" : "");
            distanceTexts[i].text = row == null ? "" : LeaderboardClient.Distance(row.DistanceMetres);
        }
        if (mineText != null)
            mineText.text = view.Mine is { } me
                ? (me.Rank > 0 ? "YOU: #" + me.Rank.ToString(CultureInfo.InvariantCulture) : "YOU: NOT RANKED YET") + "   " + LeaderboardClient.Distance(me.DistanceMetres)
                : "YOU: NO RUN ON THIS BOARD YET";
        if (statusText != null)
        {
            int waiting = client.OutboxCount;
            string sync = waiting > 0 ? $"   {waiting} RUN{(waiting == 1 ? "" : "S")} TO SEND" : "";
            statusText.text = (client.Online == true ? (view.Online ? "ONLINE" : "ONLINE: FETCHING...") : "OFFLINE: " + (view.Top.Count > 0 ? "THE BOARD AS LAST SEEN" : "YOUR OWN RUNS")) + sync;
        }
    }
}
