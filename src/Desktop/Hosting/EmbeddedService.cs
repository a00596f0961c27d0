using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;
using Slipstream.Services;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// Runs the game's web service inside the game on a free loopback port when the settings leave
/// <c>serviceUrl</c> at "embedded", and points every service address left at its default there.
/// </summary>
public sealed class EmbeddedService : IDisposable
{
    private readonly GameService? _service;

    private EmbeddedService(GameService? service) => _service = service;

    public string? Address => _service?.Address;

    /// <param name="dataFolder">The game's data folder: the service keeps its local boards under "service" there.</param>
    public static EmbeddedService StartIfAsked(GameSettings settings, Log log, string? dataFolder = null) =>
        StartIfAskedOn(settings, log, PreferredAddress, dataFolder);

    /// <summary>As above, trying <paramref name="preferredAddress"/> first (tests pass a port they hold).</summary>
    internal static EmbeddedService StartIfAskedOn(GameSettings settings, Log log, string preferredAddress, string? dataFolder = null)
    {
        if (settings.Offline)
        {
            log.Info("Network: offline; no service started, online features use their defaults.");
            return new EmbeddedService(null);
        }
        if (settings.ServiceUrl != GameSettings.EmbeddedService) return new EmbeddedService(null);
        // The same port at every launch when it is free, so the links the game stored last time
        // (promotion links, icon addresses) still answer; any free port otherwise.
        var boards = dataFolder == null ? null : new Slipstream.Services.Leaderboards.LeaderboardOptions
        {
            DataFolder = Path.Combine(dataFolder, "service"),
            // One worker beside the game: verifying must not take the frames' time.
            Workers = 1,
        };
        var service = TryStart(preferredAddress, log, quiet: true, boards) ?? TryStart("http://127.0.0.1:0", log, quiet: false, boards);
        if (service != null) settings.Set("serviceUrl", service.Address);
        return new EmbeddedService(service);
    }

    /// <summary>Where the embedded service listens when that port is free.</summary>
    public const string PreferredAddress = "http://127.0.0.1:47851";

    private static GameService? TryStart(string urls, Log log, bool quiet, Slipstream.Services.Leaderboards.LeaderboardOptions? boards)
    {
        try
        {
            return GameService.StartAsync(urls, log: log.Info, boards: boards, embedded: true).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException
                                      or System.Data.Common.DbException)
        {
            if (!quiet) log.Error($"Service: could not start the embedded service ({e.Message}); online features use their defaults.");
            return null;
        }
    }

    /// <summary>Starts the one fetch of the remote settings, once the service address is known.</summary>
    public static void FetchRemoteSettings(EngineRuntime runtime)
    {
        var url = runtime.Settings.RemoteSettingsUrl;
        if (!runtime.Settings.Offline && url.Length > 0) runtime.RemoteSettings.FetchOnce(url);
    }

    public void Dispose() => _service?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
