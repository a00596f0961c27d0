using System.Net;
using System.Net.Sockets;
using Slipstream.Desktop.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;
using Slipstream.TestKit;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary>The game's own service started inside the game: on its usual port when free, on any other when not, never when offline.</summary>
public class EmbeddedServiceTests
{
    private static readonly HttpClient Client = new() { Timeout = Patience.Answer };

    private static (EmbeddedService Service, GameSettings Settings, RecordingLogSink Log) Start(string preferred, Action<GameSettings>? set = null)
    {
        var settings = new GameSettings();
        set?.Invoke(settings);
        var sink = new RecordingLogSink();
        return (EmbeddedService.StartIfAskedOn(settings, new Log(sink), preferred), settings, sink);
    }

    private static int PortOf(string address) => new Uri(address).Port;

    [Fact]
    public async Task With_its_port_taken_it_listens_on_another_loopback_port_and_the_game_is_pointed_there()
    {
        // Another program holds the port the service prefers (this test plays that program and keeps it).
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        int taken = ((IPEndPoint)other.LocalEndpoint).Port;

        var (service, settings, log) = Start($"http://127.0.0.1:{taken}");
        using (service)
        {
            Assert.NotNull(service.Address);
            Assert.StartsWith("http://127.0.0.1:", service.Address);
            Assert.NotEqual(taken, PortOf(service.Address!));
            Assert.Equal(service.Address, settings.ServiceUrl);
            Assert.Equal(service.Address + "/settings", settings.RemoteSettingsUrl);
            Assert.Single(log.Infos, l => l.StartsWith($"Service: listening on {service.Address} ", StringComparison.Ordinal));
            Assert.Empty(log.Errors);
            using var answer = await Client.GetAsync(settings.RemoteSettingsUrl);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
    }

    [Fact]
    public void With_its_port_free_it_listens_there()
    {
        // A port found free a moment ago may be taken by another process before the service binds it; only
        // then is another one tried. A service that never used a free preferred port fails every attempt.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port;
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var (service, settings, _) = Start($"http://127.0.0.1:{port}");
            using (service)
            {
                Assert.NotNull(service.Address);
                Assert.Equal(service.Address, settings.ServiceUrl);
                if (PortOf(service.Address!) == port) return;
            }
        }
        Assert.Fail("the service never listened on its free preferred port");
    }

    [Theory]
    [InlineData("offline", "Network: offline; no service started, online features use their defaults.")]
    [InlineData("a service of its own", null)]
    public void Offline_or_pointed_at_another_service_it_starts_none(string why, string? line)
    {
        var (service, settings, log) = Start(EmbeddedService.PreferredAddress, s =>
        {
            if (why == "offline") s.Set(SettingKeys.Offline, "true");
            else s.Set(SettingKeys.ServiceUrl, "http://127.0.0.1:8090");
        });
        using (service)
        {
            Assert.Null(service.Address);
            Assert.Equal(why == "offline" ? GameSettings.EmbeddedService : "http://127.0.0.1:8090", settings.ServiceUrl);
            Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, log.Infos);
        }
    }
}
