using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Replays;

namespace Slipstream.Game.Replays;

/// <summary>
/// The replays kept in the data folder, written like every other file there (atomic, confined to the
/// folder): the last run ("replays/last.slrp") and the best of each board ("replays/best-BOARD.slrp").
/// A file that cannot be read is reported in one line and treated as missing; nothing else is lost.
/// </summary>
public sealed class ReplayStore
{
    public const string Folder = "replays";
    public const string LastName = Folder + "/last.slrp";

    private readonly GameFiles _files;
    private readonly Log _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ReplayStore(GameFiles files, Log log)
    {
        _files = files;
        _log = log;
    }

    public static string BestName(string board) => Folder + "/best-" + board + ".slrp";

    /// <summary>Keeps <paramref name="replay"/> as the last run, and as its board's best when it ended farther than the kept best.</summary>
    /// <returns>True when it became the board's best.</returns>
    public bool Keep(Replay replay, RunFigures figures)
    {
        var bytes = ReplayFile.Write(replay);
        Write(LastName, bytes);
        var board = Boards.Of(replay.Header);
        if (board == null || !figures.Ended) return false;
        var best = Load(BestName(board));
        if (best != null && RunFigures.Claimed(best) is { } old && old.DistanceMetres >= figures.DistanceMetres) return false;
        Write(BestName(board), bytes);
        return true;
    }

    private void Write(string name, byte[] bytes)
    {
        try { _files.WriteAllBytes(name, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"Replays: '{name}' could not be saved: {AtomicFile.WithoutTemporaryNames(e.Message)}");
        }
    }

    /// <summary>The replay under <paramref name="name"/>, or null when there is none or it cannot be ridden (one line says why, once).</summary>
    public Replay? Load(string name)
    {
        if (!_files.Exists(name)) return null;
        try { return ReplayFile.Read(_files.ReadAllBytes(name), GameVersion.Current); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException or FileRefusedException or ArgumentException)
        {
            if (_reported.Add(name + e.Message)) _log.Error($"Replays: '{name}' cannot be watched: {e.Message}.");
            return null;
        }
    }

    public Replay? LoadLast() => Load(LastName);

    public Replay? LoadBest(string board) => Load(BestName(board));
}
