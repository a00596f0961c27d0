using Slipstream.Engine.Logging;
using Slipstream.Engine.Replays;

namespace Slipstream.Game.Replays;

/// <summary>
/// <c>--replay FILE --headless</c>: rides the replay again with the game's own code and says whether it
/// came out as recorded: its pose checks and its claimed figures. A file that is not a replay of this
/// game, damaged or from another version is one line and no verdict.
/// </summary>
public static class ReplayCheck
{
    /// <summary>Null when the file cannot be ridden (one line logged); else whether it came out as recorded. The run's report goes to <paramref name="report"/>.</summary>
    public static bool? Run(string path, Action<Engine.Core.EngineRuntime> install, Log log, TextWriter report)
    {
        var replay = Load(path, log);
        if (replay == null) return null;
        using var sim = ReplaySimulation.Start(replay, install, log);
        int frames = sim.RunToEnd();
        var figures = sim.Figures;
        var claimed = RunFigures.Claimed(replay);
        var p = sim.Playback;
        int checks = replay.PoseChecks.Length + 1;
        bool same = p.FirstDifference < 0 && figures == claimed;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        log.Info($"Replay '{path}': {frames} frames ({replay.Seconds.ToString("0.0", c)} s) of '{replay.Header.Scene}' ridden again; "
                 + $"{p.ChecksPassed} of {checks} pose checks agree; {figures}.");
        if (same) log.Info("Replay: the same run as recorded (0 differences).");
        else if (p.FirstDifference >= 0) log.Error($"Replay: differs from its recording from frame {p.FirstDifference} (claimed {claimed}).");
        else log.Error($"Replay: its figures differ from what it claims ({claimed}).");
        report.WriteLine(SessionReport.ToJson(sim.Runtime));
        return same;
    }

    /// <summary>Reads a replay file the player named; anything wrong with it is one line.</summary>
    public static Replay? Load(string path, Log log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { log.Error($"Replay '{path}': no such file."); return null; }
            if (info.Length > ReplayLimits.Default.MaxFileBytes) { log.Error($"Replay '{path}': too large ({info.Length} bytes; at most {ReplayLimits.Default.MaxFileBytes})."); return null; }
            return ReplayFile.Read(File.ReadAllBytes(path), GameVersion.Current);
        }
        catch (ReplayFormatException e) { log.Error($"Replay '{path}': {e.Message}."); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Replay '{path}': cannot be read: {e.Message}");
        }
        return null;
    }
}
