using Slipstream.Engine.Routines;

namespace Slipstream.Engine.Net;

/// <summary>What a finished download brought: the body, or an error text (never both).</summary>
public readonly record struct WebResult(byte[]? Bytes, string? Error)
{
    public static WebResult Failed(string error) => new(null, error);
    public static WebResult Ok(byte[] bytes) => new(bytes, null);
}

/// <summary>
/// One GET download, awaited by a stepped routine (<c>yield return request</c>). The fields change
/// only on the main thread, at the start of the frame after the transfer finished, so a component
/// never sees a half-delivered result.
/// </summary>
public sealed class WebRequest : IWaitable
{
    private readonly TaskCompletionSource _delivered = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _text;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>The download has finished, with a body or with an error.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The error text of a failed download (refused address, time-out, too large, HTTP status); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body; empty until done or when the download failed.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); empty on failure.</summary>
    public string Text => _text ??= Bytes.Length == 0 ? "" : DecodeText(Bytes);

    /// <summary>Completes once the result has been delivered on the main thread (tests await it between frames).</summary>
    public Task Delivered => _delivered.Task;

    internal void Deliver(WebResult result)
    {
        Bytes = result.Bytes ?? [];
        Error = result.Error ?? (result.Bytes == null ? "no body" : null);
        IsDone = true;
        _delivered.TrySetResult();
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
