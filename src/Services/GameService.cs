using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Slipstream.Services;

/// <summary>
/// The game's own web service: remote settings, the promotion property list and descriptor, icons,
/// the store's web pages. The game starts it in-process on a free loopback port; the maker can also
/// run it standalone, or serve the same paths as static files behind any web server.
/// </summary>
public sealed class GameService : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameService(WebApplication app, string address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The base address the service answers on, e.g. http://127.0.0.1:41234 (no trailing slash).</summary>
    public string Address { get; }

    /// <summary>
    /// Starts the service on <paramref name="urls"/> (port 0 takes a free one) and returns once it
    /// listens. <paramref name="embedded"/>: it runs inside the game, which owns the process: the
    /// service leaves the system's stop signals (SIGTERM, Ctrl+C) to the game, and stops within a
    /// second when the game ends.
    /// </summary>
    public static async Task<GameService> StartAsync(string urls = "http://127.0.0.1:0", string? contentFolder = null, Action<string>? log = null,
        bool embedded = false)
    {
        var content = new ServiceContent(contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestLineSize = 8 * 1024);
        if (embedded)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        }
        var app = builder.Build();
        Routes.Map(app, content);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        log?.Invoke($"Service: listening on {address} (content from {content.Folder}).");
        return new GameService(app, address);
    }

    /// <summary>The embedded service's lifetime: it starts and stops with the game and hooks no signal of its own.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
