using Microsoft.AspNetCore.Http;

namespace Slipstream.Services;

/// <summary>
/// Answers only requests whose Host header names an address the service is meant to be reached at:
/// 127.0.0.1 and localhost with the port it listens on, and the public hosts a standalone deployment
/// names. The service writes the Host into the absolute addresses it hands out (the promotion list,
/// ad pictures), so a page that rebinds its own name to loopback must get nothing from it.
/// </summary>
public sealed class HostCheck
{
    private readonly HashSet<string> _allowed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _anyPort = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="publicHosts">"host" (any port) or "host:port" entries; blanks are skipped.</param>
    public HostCheck(IEnumerable<string>? publicHosts = null)
    {
        foreach (var entry in publicHosts ?? [])
        {
            var e = entry.Trim();
            if (e.Length == 0) continue;
            if (HostString.FromUriComponent(e).Port is null) _anyPort.Add(e);
            else _allowed.Add(e);
        }
    }

    /// <summary>Allows the loopback names with the port of a listening address.</summary>
    public void AddListeningAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return;
        foreach (var name in new[] { "127.0.0.1", "localhost" })
        {
            _allowed.Add($"{name}:{uri.Port}");
            if (uri.IsDefaultPort) _allowed.Add(name);
        }
    }

    public bool Allows(HostString host) =>
        host.HasValue && (_allowed.Contains(host.Value!) || (host.Host is { Length: > 0 } h && _anyPort.Contains(h)));

    /// <summary>The middleware: 421 with a short text for a host it does not answer.</summary>
    public async Task Filter(HttpContext context, RequestDelegate next)
    {
        if (Allows(context.Request.Host))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync("This service does not answer for that host name.\n", context.RequestAborted).ConfigureAwait(false);
    }
}
