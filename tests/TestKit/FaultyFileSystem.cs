using Slipstream.Engine.IO;

namespace Slipstream.TestKit;

/// <summary>The real disk with one step made to fail on demand: a read, a write half way, a rename, a move.</summary>
public sealed class FaultyFileSystem : FileSystem
{
    /// <summary>An exception to throw instead of reading this path, or null to read it.</summary>
    public Func<string, Exception?> ReadFault { get; set; } = _ => null;

    /// <summary>An exception to throw instead of creating this path, or null to create it.</summary>
    public Func<string, Exception?> WriteFault { get; set; } = _ => null;

    /// <summary>True to write only the first half of the bytes to this path and then die (a kill mid-write).</summary>
    public Func<string, bool> TearWrite { get; set; } = _ => false;

    /// <summary>An exception to throw instead of renaming (from, to), or null to rename.</summary>
    public Func<string, string, Exception?> ReplaceFault { get; set; } = (_, _) => null;

    /// <summary>An exception to throw instead of moving a file aside (from, to), or null to move it.</summary>
    public Func<string, string, Exception?> MoveFault { get; set; } = (_, _) => null;

    /// <summary>Every path written new, in order.</summary>
    public List<string> Written { get; } = new();

    public override byte[] ReadRegular(string path, long maxBytes) =>
        ReadFault(path) is { } e ? throw e : base.ReadRegular(path, maxBytes);

    public override void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        Written.Add(path);
        if (WriteFault(path) is { } e) throw e;
        if (!TearWrite(path)) { base.WriteNew(path, bytes); return; }
        base.WriteNew(path, bytes[..(bytes.Length / 2)]);
        throw new IOException("killed half way through the write");
    }

    public override void Replace(string from, string to)
    {
        if (ReplaceFault(from, to) is { } e) throw e;
        base.Replace(from, to);
    }

    public override bool MoveNoReplace(string from, string to) =>
        MoveFault(from, to) is { } e ? throw e : base.MoveNoReplace(from, to);
}
