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

    private readonly Leaderboards.Leaderboard? _boards;

    private GameService(WebApplication app, string address, Leaderboards.Leaderboard? boards)
    {
        _app = app;
        Address = address;
        _boards = boards;
    }

    /// <summary>The leaderboard, when this service keeps one.</summary>
    public Leaderboards.Leaderboard? Leaderboard => _boards;

    /// <summary>The base address the service answers on, e.g. http://127.0.0.1:41234 (no trailing slash).</summary>
    public string Address { get; }

    /// <summary>Cancelled when the service's host begins to stop (its own shutdown, or a stop asked of the process).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>
    /// Starts the service on <paramref name="urls"/> (port 0 takes a free one) and returns once it listens.
    /// It answers requests for 127.0.0.1 and localhost with its port, and for <paramref name="publicHosts"/>
    /// ("host" or "host:port"), the names a standalone deployment is reached at.
    /// <paramref name="embedded"/>: it runs inside the game, which owns the process: the service leaves
    /// the system's stop signals (SIGTERM, Ctrl+C) to the game, and stops within a second when the game ends.
    /// </summary>
    /// <param name="boards">The leaderboard's storage and bounds; no leaderboard when null.</param>
    public static async Task<GameService> StartAsync(string urls = "http://127.0.0.1:0", string? contentFolder = null, Action<string>? log = null,
        IEnumerable<string>? publicHosts = null, Leaderboards.LeaderboardOptions? boards = null, bool embedded = false)
    {
        var content = new ServiceContent(contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content"));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestLineSize = 8 * 1024);
        // A stop never waits long for slow requests (an ad fill's delay, a client that reads slowly).
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = embedded ? EmbeddedShutdownTimeout : ShutdownTimeout);
        if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        var hosts = new HostCheck(publicHosts);
        app.Use(RequestFailures(log));
        app.Use(hosts.Filter);
        Routes.Map(app, content);
        var leaderboard = boards == null ? null : Leaderboards.Leaderboard.Open(boards, log);
        if (leaderboard != null) Leaderboards.LeaderboardRoutes.Map(app, leaderboard);
        try { await app.StartAsync().ConfigureAwait(false); }
        catch
        {
            if (leaderboard != null) await leaderboard.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var a in addresses) hosts.AddListeningAddress(a);
        var address = addresses.First().TrimEnd('/');
        log?.Invoke($"Service: listening on {address} (content from {content.Folder}).");
        return new GameService(app, address, leaderboard);
    }

    /// <summary>
    /// A request whose handler throws is one log line naming it and the error, and a 500 answer; the
    /// host's own loggers are switched off, so without this a failure would leave no trace at all.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> RequestFailures(Action<string>? log) => async (context, next) =>
    {
        try { await next(context).ConfigureAwait(false); }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            log?.Invoke($"Service: {context.Request.Method} {Engine.Logging.LogText.Escape(context.Request.Path.Value ?? "")} failed " +
                $"({e.GetType().Name}: {Engine.Logging.LogText.Escape(e.Message)}); answered 500.");
            if (!context.Response.HasStarted) context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
    };

    /// <summary>The longest a stop waits for requests in flight; inside the game, which is quitting, less.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(3), EmbeddedShutdownTimeout = TimeSpan.FromSeconds(1);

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
        if (_boards != null) await _boards.DisposeAsync().ConfigureAwait(false);
    }
}
