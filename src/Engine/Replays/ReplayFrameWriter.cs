using Slipstream.Engine.Input;

namespace Slipstream.Engine.Replays;

/// <summary>
/// Encodes frames one after another into one growing buffer: a frame's time when it changed, its input's
/// changes, its events, the screen's size when it changed; a run of frames that change nothing is one byte.
/// What <see cref="ReplayFrameReader"/> reads. Allocates nothing per frame beyond the buffer's growth.
/// </summary>
public sealed class ReplayFrameWriter
{
    private const int MaxRun = 128;

    private readonly ByteWriter _frames = new(16384);
    private readonly ByteWriter _scratch = new(128);
    private readonly ByteWriter _changes = new(128);
    private readonly InputState _last = new();
    private float _lastTime = float.NaN;
    private int _width, _height;
    private int _unchanged;
    private long _lastMicros;

    public ReplayFrameWriter(ReplayHeader header)
    {
        _last.CopyFrom(header.HeldInput);
        _width = header.ScreenWidth;
        _height = header.ScreenHeight;
    }

    public int FrameCount { get; private set; }

    public void Add(float frameTime, InputState input, int width, int height, IReadOnlyList<ReplayEvent> events)
    {
        FrameCount++;
        byte flags = 0;
        if (BitConverter.SingleToUInt32Bits(frameTime) != BitConverter.SingleToUInt32Bits(_lastTime)) { flags |= 1; _lastTime = frameTime; }
        _changes.Clear();
        if (InputOps.WriteChanges(_scratch, _changes, _last, input) > 0) { flags |= 2; _last.CopyFrom(input); }
        if (events.Count > 0) flags |= 4;
        if (width != _width || height != _height)
        {
            flags |= 8;
            _width = width;
            _height = height;
        }
        if (flags == 0)
        {
            if (++_unchanged == MaxRun) FlushUnchanged();
            return;
        }
        FlushUnchanged();
        _frames.Byte(flags);
        if ((flags & 1) != 0) _frames.FrameTime(frameTime, ref _lastMicros);
        if ((flags & 2) != 0) _frames.Bytes(_changes.Written);
        if ((flags & 4) != 0)
        {
            int n = Math.Min(events.Count, ReplayFrameReader.MaxEventsPerFrame);
            _frames.VarUInt((ulong)n);
            for (int i = 0; i < n; i++)
            {
                _frames.Byte((byte)events[i].Stage);
                _frames.Byte(events[i].Kind);
                _frames.Text(events[i].Payload);
            }
        }
        if ((flags & 8) != 0)
        {
            _frames.VarUInt((ulong)_width);
            _frames.VarUInt((ulong)_height);
        }
    }

    private void FlushUnchanged()
    {
        if (_unchanged == 0) return;
        _frames.Byte((byte)(0x80 | (_unchanged - 1)));
        _unchanged = 0;
    }

    /// <summary>The frames so far, encoded.</summary>
    public byte[] ToArray()
    {
        FlushUnchanged();
        return _frames.ToArray();
    }
}
