using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Slipstream.Engine.Core;
using Slipstream.Engine.Net;
using Slipstream.Engine.Replays;
using Slipstream.Game.Replays;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Leaderboards;

/// <summary>Where the last run stands on its board.</summary>
public sealed record RunRank(string Board, string State, long Rank = 0, string? Reason = null)
{
    public const string Waiting = "waiting", Queued = "queued", Verified = "verified", Refused = "refused";
}

/// <summary>
/// The game's side of the boards. Every finished run's replay goes into an outbox in the data folder
/// ("replays/outbox"); while the game's service is reachable the client sends the player's name and the
/// outbox (one request at a time, a few seconds apart), follows the last run until it is verified, and
/// fetches the boards the screens ask for, keeping a copy of each ("replays/boards") for when it is not.
/// Offline, a board is that copy with the player's own best replay on it.
/// </summary>
public sealed class LeaderboardClient : EngineSystem
{
    public const string OutboxFolder = ReplayStore.Folder + "/outbox";
    public const string BoardsFolder = ReplayStore.Folder + "/boards";
    public const float SyncSeconds = 2f;

    private readonly EngineRuntime _rt;
    private readonly ReplayStore _replays;
    private readonly Dictionary<string, BoardView> _boards = new(StringComparer.Ordinal);
    private readonly Queue<string> _wanted = new();
    private bool _busy;
    private bool _nameSent;
    private float _untilSync;
    private long _following = -1;

    private LeaderboardClient(EngineRuntime rt)
    {
        _rt = rt;
        _replays = RunRecording.Of(rt)?.Store ?? new ReplayStore(rt.Files, rt.Log);
        PlayerId = PlayerIdentity.Ensure(rt.Prefs);
    }

    public string PlayerId { get; }
    public string PlayerName => PlayerIdentity.Name(_rt.Prefs);
    /// <summary>True once the service answered, false once it did not; null before the first try.</summary>
    public bool? Online { get; private set; }
    public RunRank? LastRun { get; private set; }

    private string ServiceBase => _rt.Settings.Offline ? "" : _rt.Settings.ServiceBase;

    /// <summary>Installs the client (not in an engine that rides a replay): it takes every finished run that ended.</summary>
    public static LeaderboardClient? Install(EngineRuntime rt)
    {
        if (rt.IsPlayingBack) return null;
        if (rt.GetSystem<LeaderboardClient>() is { } existing) return existing;
        var client = new LeaderboardClient(rt);
        rt.AddSystem(client);
        if (RunRecording.Of(rt) is { } recording) recording.Finished += client.RunFinished;
        return client;
    }

    public static LeaderboardClient? Of(EngineRuntime rt) => rt.GetSystem<LeaderboardClient>();

    /// <summary>Stores a new display name (checked and trimmed); it reaches the service with the next sync.</summary>
    public bool SetName(string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > PlayerIdentity.NameMaxLength || name.Any(char.IsControl)) return false;
        _rt.Prefs.SetString(PrefKeys.PlayerName, name);
        _nameSent = false;
        return true;
    }

    /// <summary>Asks for a fresh copy of <paramref name="board"/> at the next chance.</summary>
    public void Request(string board)
    {
        if (!_wanted.Contains(board)) _wanted.Enqueue(board);
        _untilSync = 0f;
    }

    /// <summary>The board as best known now: fetched, kept from before, or just the player's own best.</summary>
    public BoardView View(string board)
    {
        if (_boards.TryGetValue(board, out var known)) return WithLocalBest(known);
        var kept = LoadKept(board);
        if (kept != null) _boards[board] = kept;
        return WithLocalBest(kept ?? new BoardView(board, Array.Empty<BoardRow>(), null, false, "NO BOARD YET"));
    }

    private BoardView WithLocalBest(BoardView view)
    {
        if (view.Mine != null) return view;
        var best = _replays.LoadBest(view.Board);
        if (best == null) return view;
        return view with { Mine = new BoardRow(0, PlayerIdentity.Shown(PlayerName), RunFigures.Claimed(best).DistanceMetres, true) };
    }

    /// <summary>Replays waiting to be sent.</summary>
    public int OutboxCount => OutboxNames().Count;

    private void RunFinished(Replay replay, RunFigures figures)
    {
        var board = Boards.Of(replay.Header);
        if (!figures.Ended || board == null) return;
        var bytes = ReplayFile.Write(replay);
        var name = OutboxFolder + "/" + Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant() + ".slrp";
        try { _rt.Files.WriteAllBytes(name, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _rt.Log.Error($"Leaderboard: the run could not be kept for sending: {e.Message}");
            return;
        }
        LastRun = new RunRank(board, RunRank.Waiting);
        _following = -1;
        _untilSync = 0f;
    }

    public override void AfterUpdate(EngineRuntime runtime)
    {
        _untilSync -= runtime.Time.UnscaledDeltaTime;
        if (_busy || _untilSync > 0f) return;
        _untilSync = SyncSeconds;
        if (ServiceBase.Length == 0) { Online = false; return; }
        if (!_nameSent) { SendName(); return; }
        var outbox = OutboxNames();
        if (outbox.Count > 0) { SendReplay(outbox[0]); return; }
        if (_following >= 0) { FollowSubmission(); return; }
        if (_wanted.Count > 0) FetchBoard(_wanted.Dequeue());
    }

    private void SendName()
    {
        var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, string> { ["name"] = PlayerName }));
        Call(HttpMethod.Put, $"/leaderboards/players/{PlayerId}", body, "application/json", r => { if (r.Error == null) _nameSent = true; });
    }

    private void SendReplay(string name)
    {
        byte[] bytes;
        try { bytes = _rt.Files.ReadAllBytes(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _rt.Log.Error($"Leaderboard: '{name}' cannot be read ({e.Message}); it is dropped.");
            _rt.Files.Delete(name);
            return;
        }
        Call(HttpMethod.Post, $"/leaderboards/submissions?player={PlayerId}", bytes, "application/octet-stream", r =>
        {
            if (r.Error == null)
            {
                _rt.Files.Delete(name);
                if (LastRun != null && TryId(r.Text, out var id))
                {
                    _following = id;
                    LastRun = LastRun with { State = RunRank.Queued };
                }
            }
            else if (StatusOf(r.Error) is >= 400 and < 500 and not 429)
            {
                // Refused for good (sent before, not a replay the service rides): kept no longer.
                _rt.Log.Info($"Leaderboard: a kept run was not taken ({r.Error}); it is dropped.");
                _rt.Files.Delete(name);
            }
        });
    }

    private void FollowSubmission()
    {
        long id = _following;
        Call(HttpMethod.Get, $"/leaderboards/submissions/{id}", null, null, r =>
        {
            if (r.Error != null || LastRun == null) return;
            try
            {
                using var doc = JsonDocument.Parse(r.Text);
                var state = doc.RootElement.GetProperty("status").GetString();
                if (state == "verified") { _following = -1; LastRun = LastRun with { State = RunRank.Verified }; Request(LastRun.Board); }
                else if (state == "refused")
                {
                    _following = -1;
                    LastRun = LastRun with { State = RunRank.Refused, Reason = doc.RootElement.GetProperty("reason").GetString() };
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { _following = -1; }
        });
    }

    private void FetchBoard(string board)
    {
        Call(HttpMethod.Get, $"/leaderboards/boards/{board}", null, null, top =>
        {
            if (top.Error != null) return;
            var topText = top.Text;
            Call(HttpMethod.Get, $"/leaderboards/boards/{board}/players/{PlayerId}", null, null, mine =>
            {
                var mineText = mine.Error == null ? mine.Text : null;
                var view = BoardView.Parse(board, topText, mineText, PlayerId, online: true, "ONLINE");
                if (view == null) { _rt.Log.Error($"Leaderboard: the service's board '{board}' could not be read."); return; }
                _boards[board] = view;
                if (LastRun is { State: RunRank.Verified } last && last.Board == board && view.Mine != null) LastRun = last with { Rank = view.Mine.Rank };
                Keep(board, topText, mineText);
            });
        });
    }

    /// <summary>One request at a time; a failure to reach the service marks the client offline until one succeeds.</summary>
    private void Call(HttpMethod method, string path, byte[]? body, string? type, Action<WebRequest> done)
    {
        _busy = true;
        void Done(WebRequest r)
        {
            _busy = false;
            bool reached = r.Error == null || r.Error.StartsWith("HTTP/", StringComparison.Ordinal);
            Online = reached;
            try { done(r); }
            catch (Exception e) { _rt.Log.Error($"Leaderboard: an answer could not be used: {e.Message}"); }
        }
        var url = ServiceBase + path;
        if (method == HttpMethod.Get) _rt.Network.Get(url, Done);
        else _rt.Network.Send(method, url, body ?? Array.Empty<byte>(), type ?? "application/octet-stream", Done);
    }

    /// <summary>The HTTP status of a failed request's error ("HTTP/1.1 409 Conflict"), or 0 when the service was not reached.</summary>
    private static int StatusOf(string error)
    {
        var parts = error.Split(' ');
        return parts.Length > 1 && parts[0].StartsWith("HTTP/", StringComparison.Ordinal) && int.TryParse(parts[1], out var code) ? code : 0;
    }

    private static bool TryId(string json, out long id)
    {
        id = -1;
        try
        {
            using var doc = JsonDocument.Parse(json);
            id = doc.RootElement.GetProperty("id").GetInt64();
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { return false; }
    }

    private void Keep(string board, string top, string? mine)
    {
        var kept = JsonSerializer.Serialize(new Dictionary<string, string?> { ["top"] = top, ["mine"] = mine });
        try { _rt.Files.WriteAllText(BoardsFolder + "/" + board + ".json", kept); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { _rt.Log.Error($"Leaderboard: the copy of '{board}' could not be kept: {e.Message}"); }
    }

    private BoardView? LoadKept(string board)
    {
        var name = BoardsFolder + "/" + board + ".json";
        if (!_rt.Files.Exists(name)) return null;
        try
        {
            using var doc = JsonDocument.Parse(_rt.Files.ReadAllText(name));
            var top = doc.RootElement.GetProperty("top").GetString();
            var mine = doc.RootElement.TryGetProperty("mine", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            return BoardView.Parse(board, top, mine, PlayerId, online: false, "OFFLINE: THE BOARD AS LAST SEEN");
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            _rt.Log.Error($"Leaderboard: the kept copy of '{board}' cannot be read ({e.Message}); it is ignored.");
            return null;
        }
    }

    private List<string> OutboxNames()
    {
        var folder = _rt.Files.Resolve(OutboxFolder);
        if (folder == null || !Directory.Exists(folder)) return new List<string>();
        try
        {
            return Directory.GetFiles(folder, "*.slrp").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)
                .Select(n => OutboxFolder + "/" + n).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new List<string>(); }
    }

    /// <summary>A distance as the boards show it: "4.21 KM".</summary>
    public static string Distance(long metres) => (metres / 1000.0).ToString("0.00", CultureInfo.InvariantCulture) + " KM";
}
