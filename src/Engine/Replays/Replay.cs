using Slipstream.Engine.Input;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine.Replays;

/// <summary>
/// What a run starts from: the scene, the random numbers, the clock, the screen, the keys already held,
/// the settings and every stored value, as the scene's build found them.
/// </summary>
public sealed class ReplayHeader
{
    public string GameVersion = "";
    public string Scene = "";
    /// <summary>The seed the game was started with (for people reading it; the state below is what counts).</summary>
    public int Seed;
    public (uint, uint, uint, uint) RandomState;
    public TimeState Time;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    public InputState HeldInput = new();
    public List<KeyValuePair<string, string>> Settings = new();
    public List<KeyValuePair<string, PrefValue>> Stored = new();
    /// <summary>A pose check is kept every this many frames.</summary>
    public int PoseCheckInterval = 60;

    public string? Setting(string key)
    {
        foreach (var (k, v) in Settings) if (k == key) return v;
        return null;
    }

    public PrefValue? StoredValue(string key)
    {
        foreach (var (k, v) in Stored) if (k == key) return v;
        return null;
    }

    public int StoredInt(string key, int defaultValue = 0) => StoredValue(key) is { Kind: PrefKind.Int } v ? v.Int : defaultValue;
}

/// <summary>
/// A recorded run: its header, its frames (each frame's time, the input's changes, the outside events;
/// kept encoded, read in order by <see cref="ReplayFrameReader"/>), and what the run claims it came to:
/// named figures, a pose check every <see cref="ReplayHeader.PoseCheckInterval"/> frames and at the end.
/// </summary>
public sealed class Replay
{
    public required ReplayHeader Header { get; init; }
    public required byte[] FrameData { get; init; }
    public required int FrameCount { get; init; }
    /// <summary>Seconds of real time the frames add up to.</summary>
    public double Seconds { get; init; }
    public List<KeyValuePair<string, long>> Claims { get; init; } = new();
    public uint[] PoseChecks { get; init; } = Array.Empty<uint>();
    public uint FinalPose { get; init; }

    public long Claim(string name, long defaultValue = 0)
    {
        foreach (var (k, v) in Claims) if (k == name) return v;
        return defaultValue;
    }
}
