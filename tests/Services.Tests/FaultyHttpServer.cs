using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Slipstream.Services.Tests;

/// <summary>
/// A loopback HTTP server that misbehaves on purpose, one way per path: an error status, a body
/// that stops short of its declared length, a body over any sane limit, an answer that never comes.
/// </summary>
public sealed class FaultyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<NetworkStream, CancellationToken, Task>> _paths = new(StringComparer.Ordinal);

    public FaultyHttpServer()
    {
        _listener.Start();
        Base = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string Base { get; }

    public FaultyHttpServer Body(string path, byte[] body, string type = "application/octet-stream") =>
        On(path, (s, c) => Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body, c));

    public FaultyHttpServer Status(string path, int code) =>
        On(path, (s, c) => Write(s, $"HTTP/1.1 {code} Broken\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", [], c));

    /// <summary>Declares <paramref name="declared"/> bytes, sends a few, then closes the connection.</summary>
    public FaultyHttpServer Truncated(string path, int declared) =>
        On(path, (s, c) => Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {declared}\r\nConnection: close\r\n\r\n", Encoding.ASCII.GetBytes("<plist><dict>"), c));

    /// <summary>Streams exactly <paramref name="bytes"/> bytes without declaring a length (chunked), in chunks of <paramref name="chunkSize"/>.</summary>
    public FaultyHttpServer Endless(string path, int bytes, int chunkSize = 1024) => On(path, async (s, c) =>
    {
        await Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n", [], c);
        for (int sent = 0; sent < bytes; sent += chunkSize)
        {
            var chunk = new byte[Math.Min(chunkSize, bytes - sent)];
            Array.Fill(chunk, (byte)'x');
            await Write(s, $"{chunk.Length:x}\r\n", [.. chunk, (byte)'\r', (byte)'\n'], c);
        }
        await Write(s, "0\r\n\r\n", [], c);
    });

    /// <summary>Answers with a redirect <paramref name="code"/> to <paramref name="location"/> (as written, relative or absolute).</summary>
    public FaultyHttpServer Redirect(string path, string location, int code = 302) =>
        On(path, (s, c) => Write(s, $"HTTP/1.1 {code} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", [], c));

    /// <summary>Declares <paramref name="declared"/> bytes (or none: chunked), sends <paramref name="sent"/> of them, then waits until <paramref name="release"/> completes and sends the rest.</summary>
    public FaultyHttpServer Held(string path, int declared, int sent, Task release, bool chunked = false) => On(path, async (s, c) =>
    {
        var head = chunked ? "Transfer-Encoding: chunked" : $"Content-Length: {declared}";
        await Write(s, $"HTTP/1.1 200 OK\r\n{head}\r\nConnection: close\r\n\r\n", [], c);
        async Task Send(int n)
        {
            var bytes = new byte[n];
            Array.Fill(bytes, (byte)'y');
            if (chunked) await Write(s, $"{n:x}\r\n", [.. bytes, (byte)'\r', (byte)'\n'], c);
            else await Write(s, "", bytes, c);
        }
        await Send(sent);
        await release.WaitAsync(c);
        await Send(declared - sent);
        if (chunked) await Write(s, "0\r\n\r\n", [], c);
    });

    /// <summary>Requests received for <paramref name="path"/> so far.</summary>
    public int Requests(string path)
    {
        lock (_counts) return _counts.GetValueOrDefault(path);
    }

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>Reads the request and never answers (until the server is disposed).</summary>
    public FaultyHttpServer Silent(string path) => On(path, (_, c) => Task.Delay(Timeout.Infinite, c));

    private FaultyHttpServer On(string path, Func<NetworkStream, CancellationToken, Task> answer)
    {
        lock (_paths) _paths[path] = answer;
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, _stop.Token);
                lock (_counts) _counts[path] = _counts.GetValueOrDefault(path) + 1;
                Func<NetworkStream, CancellationToken, Task>? answer;
                lock (_paths) _paths.TryGetValue(path, out answer);
                await (answer ?? ((s, c) => Write(s, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", [], c)))(stream, _stop.Token);
            }
            catch (Exception) { }
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
        {
            if (await stream.ReadAsync(one, cancel) == 0) break;
            head.Append((char)one[0]);
        }
        var parts = head.ToString().Split(' ');
        return parts.Length > 1 ? parts[1] : "/";
    }

    private static async Task Write(NetworkStream s, string head, byte[] body, CancellationToken cancel)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
        if (body.Length > 0) await s.WriteAsync(body, cancel);
        await s.FlushAsync(cancel);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
