using Slipstream.Engine.Input;
using Slipstream.Engine.Replays;
using Slipstream.Game.Replays;

namespace Slipstream.Services.Tests.Leaderboards;

/// <summary>The edits a cheat makes to a replay file, each writing a well-formed file that a reader accepts.</summary>
public static class ReplayEdits
{
    /// <summary>The same replay with its frames passed through <paramref name="edit"/> (frame number from 1, its input to change) and kept while <paramref name="keep"/> holds.</summary>
    public static byte[] Frames(byte[] file, Action<int, InputState> edit, Func<int, bool>? keep = null)
    {
        var r = ReplayFile.Read(file);
        var reader = new ReplayFrameReader(r);
        var writer = new ReplayFrameWriter(r.Header);
        var input = new InputState();
        while (reader.Next())
        {
            if (keep != null && !keep(reader.Frame)) break;
            input.CopyFrom(reader.Input);
            edit(reader.Frame, input);
            writer.Add(reader.FrameTime, input, reader.ScreenWidth, reader.ScreenHeight, reader.Events);
        }
        int frames = writer.FrameCount;
        var data = writer.ToArray();
        var checks = r.PoseChecks.Take(frames / r.Header.PoseCheckInterval).ToArray();
        return ReplayFile.Write(new Replay
        {
            Header = r.Header, FrameData = data, FrameCount = frames, Seconds = r.Seconds, Claims = r.Claims,
            PoseChecks = checks, FinalPose = r.FinalPose,
        });
    }

    /// <summary>The same replay with a changed header.</summary>
    public static byte[] Header(byte[] file, Action<ReplayHeader> edit)
    {
        var r = ReplayFile.Read(file);
        edit(r.Header);
        return ReplayFile.Write(r);
    }

    /// <summary>The same replay claiming another figure.</summary>
    public static byte[] Claim(byte[] file, string name, Func<long, long> change)
    {
        var r = ReplayFile.Read(file);
        var claims = r.Claims.Select(c => c.Key == name ? new KeyValuePair<string, long>(c.Key, change(c.Value)) : c).ToList();
        return ReplayFile.Write(new Replay
        {
            Header = r.Header, FrameData = r.FrameData, FrameCount = r.FrameCount, Seconds = r.Seconds, Claims = claims,
            PoseChecks = r.PoseChecks, FinalPose = r.FinalPose,
        });
    }

    /// <summary>The same ride as another player's: its stored player id changed (the file's digest with it).</summary>
    public static byte[] AsPlayer(byte[] file, string player) => Header(file, h =>
    {
        var key = Slipstream.Game.Vocabulary.PrefKeys.PlayerId.Text;
        h.Stored.RemoveAll(kv => kv.Key == key);
        h.Stored.Add(new(key, Slipstream.Engine.Persistence.PrefValue.Of(player)));
        h.Stored.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
    });

    public static RunFigures Claimed(byte[] file) => RunFigures.Claimed(ReplayFile.Read(file));
}
