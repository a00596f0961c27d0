using Slipstream.Engine.Replays;
using Slipstream.Engine.Settings;
using Slipstream.Game.Replays;

namespace Slipstream.Services.Leaderboards;

/// <summary>What riding a submitted replay again came to: the server's figures and board, or why it was refused.</summary>
public sealed record Verdict(bool Verified, string? Board, RunFigures? Figures, string? Reason)
{
    public static Verdict Refuse(string reason, string? board = null) => new(false, board, null, reason);
}

/// <summary>
/// Rides a submitted replay again headless with the game's own code. The server's result is the score: a
/// replay is refused when it cannot be read (damaged, foreign, another version, too large, too long),
/// rides a setting no player rides with, has no board, does not end, takes longer to ride than the set
/// multiple of its own length, or comes out differently from what it claims (its figures or pose checks).
/// </summary>
public sealed class ReplayVerifier
{
    private readonly LeaderboardOptions _options;
    private readonly TimeProvider _time;

    public ReplayVerifier(LeaderboardOptions options, TimeProvider? time = null)
    {
        _options = options;
        _time = time ?? TimeProvider.System;
    }

    public ReplayLimits Limits => new(_options.MaxReplayBytes, 16 << 20, _options.MaxFrames);

    /// <summary>Reads a replay without riding it (a submission's first look); null with the reason when it cannot be read.</summary>
    public (Replay? Replay, string? Reason) Read(byte[] bytes)
    {
        try { return (ReplayFile.Read(bytes, GameVersion.Current, Limits), null); }
        catch (ReplayFormatException e) { return (null, e.Message); }
    }

    public Verdict Verify(byte[] bytes, string? player = null)
    {
        var (replay, why) = Read(bytes);
        if (replay == null) return Verdict.Refuse(why!);
        var h = replay.Header;
        var board = Boards.Of(h);
        if (board == null) return Verdict.Refuse($"no board rides '{h.Scene}'");
        if (h.Setting(SettingKeys.Autopilot) is { } auto && (auto == "1" || auto.Equals("true", StringComparison.OrdinalIgnoreCase)))
            return Verdict.Refuse("ridden by the autopilot", board);
        if (player != null && h.StoredValue(Vocabulary.PlayerIdKey) is { Text: { Length: > 0 } owner } && owner != player)
            return Verdict.Refuse("ridden by another player", board);
        var claimed = RunFigures.Claimed(replay);
        if (!claimed.Ended) return Verdict.Refuse("the run does not end", board);

        var budget = TimeSpan.FromSeconds(replay.Seconds * _options.VerifyTimeMultiple) + _options.VerifyTimeFloor;
        long start = _time.GetTimestamp();
        using var sim = ReplaySimulation.Start(replay, Slipstream.Game.Scenes.GameScenes.Register);
        int frames = 0;
        while (sim.Step())
        {
            // Checked now and then: reading the clock every frame would cost more than the frame.
            if ((++frames & 255) == 0 && _time.GetElapsedTime(start) > budget)
                return Verdict.Refuse($"took longer to ride again than {_options.VerifyTimeMultiple:0.##} times its length", board);
        }
        if (_time.GetElapsedTime(start) > budget)
            return Verdict.Refuse($"took longer to ride again than {_options.VerifyTimeMultiple:0.##} times its length", board);
        var figures = sim.Figures;
        if (!figures.Ended) return Verdict.Refuse("the run does not end", board);
        if (figures != claimed) return Verdict.Refuse($"its figures differ from its claims (claimed {claimed}; rode {figures})", board);
        if (sim.Playback.FirstDifference >= 0) return Verdict.Refuse($"it rides differently from its recording from frame {sim.Playback.FirstDifference}", board);
        return new Verdict(true, board, figures, null);
    }

    private static class Vocabulary
    {
        public static readonly string PlayerIdKey = Slipstream.Game.Vocabulary.PrefKeys.PlayerId.Text;
    }
}
