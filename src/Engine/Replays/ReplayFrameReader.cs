using Slipstream.Engine.Input;

namespace Slipstream.Engine.Replays;

/// <summary>Reads a replay's frames in order: each call to <see cref="Next"/> moves to the next frame's time, input, screen and events.</summary>
public sealed class ReplayFrameReader
{
    public const int MaxEventsPerFrame = 64;

    private readonly ByteReader _r;
    private readonly int _count;
    private int _unchangedLeft;
    private long _lastMicros;

    public ReplayFrameReader(Replay replay) : this(replay.FrameData, replay.FrameCount, replay.Header) { }

    internal ReplayFrameReader(byte[] data, int count, ReplayHeader header)
    {
        _r = new ByteReader(data);
        _count = count;
        Input.CopyFrom(header.HeldInput);
        ScreenWidth = header.ScreenWidth;
        ScreenHeight = header.ScreenHeight;
    }

    /// <summary>Frames read so far.</summary>
    public int Frame { get; private set; }
    public bool Done => Frame >= _count;

    /// <summary>This frame's input, as the device reported it.</summary>
    public InputState Input { get; } = new();
    public float FrameTime { get; private set; } = 1f / 60f;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>This frame's outside events.</summary>
    public List<ReplayEvent> Events { get; } = new();

    /// <summary>Moves to the next frame; false when there is none.</summary>
    public bool Next()
    {
        if (Done) return false;
        Frame++;
        Events.Clear();
        if (_unchangedLeft > 0) { _unchangedLeft--; return true; }
        byte tag = _r.Byte();
        if ((tag & 0x80) != 0)
        {
            _unchangedLeft = tag & 0x7F;
            return true;
        }
        if ((tag & 0xF0) != 0 || tag == 0) throw new ReplayFormatException($"damaged: a bad frame at frame {Frame}");
        if ((tag & 1) != 0)
        {
            float t = _r.FrameTime(ref _lastMicros);
            if (!float.IsFinite(t) || t < 0f) throw new ReplayFormatException($"damaged: a bad frame time at frame {Frame}");
            FrameTime = t;
        }
        if ((tag & 2) != 0) InputOps.Apply(_r, Input);
        if ((tag & 4) != 0)
        {
            int n = _r.Count(MaxEventsPerFrame, "events in a frame");
            for (int i = 0; i < n; i++)
            {
                var stage = (ReplayStage)_r.Byte();
                if (stage is not (ReplayStage.FrameStart or ReplayStage.AfterInput or ReplayStage.AfterUpdate))
                    throw new ReplayFormatException($"damaged: a bad event at frame {Frame}");
                Events.Add(new ReplayEvent(stage, _r.Byte(), _r.Text()));
            }
        }
        if ((tag & 8) != 0)
        {
            ScreenWidth = _r.Count(1 << 15, "pixels of width");
            ScreenHeight = _r.Count(1 << 15, "pixels of height");
        }
        return true;
    }

    /// <summary>True when every frame has been read and nothing is left over.</summary>
    public bool EndsCleanly => Done && _unchangedLeft == 0 && _r.AtEnd;
}
