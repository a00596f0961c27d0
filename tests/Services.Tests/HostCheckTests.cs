/*
 * Sends requests to a running service with a Host header that differs from the address they go to,
 * and checks which names get an answer. xUnit builds the class anew for each row of Hosts, so each
 * row has its own service, started before the test and disposed after it. The rows write the port
 * as "{port}", since it is read from the started service.
 */
using System.Net;

namespace Slipstream.Services.Tests;

/// <summary>The service answers only for the names it is meant to be reached at.</summary>
public class HostCheckTests : IAsyncLifetime
{
    private GameService _service = null!;
    private static readonly HttpClient Http = new();

    /// <summary>
    /// The name without a port is answered with no port and with 9000 alike, while the one listed
    /// with 8080 is refused when the port is missing.
    /// </summary>
    public async Task InitializeAsync() => _service = await GameService.StartAsync(publicHosts: ["games.example.com", "cdn.example.com:8080"]);
    public async Task DisposeAsync() => await _service.DisposeAsync();

    private int Port => new Uri(_service.Address).Port;

    /// <summary>The Host header sent ("{port}" is the service's port) → answered, and with which base address.</summary>
    public static TheoryData<string, bool, string> Hosts => new()
    {
        { "127.0.0.1:{port}", true, "http://127.0.0.1:{port}" },
        { "localhost:{port}", true, "http://localhost:{port}" },
        { "LOCALHOST:{port}", true, "http://localhost:{port}" },
        { "games.example.com", true, "http://games.example.com" },
        { "games.example.com:9000", true, "http://games.example.com:9000" },
        { "cdn.example.com:8080", true, "http://cdn.example.com:8080" },
        { "cdn.example.com", false, "" },
        { "evil.example", false, "" },
        { "evil.example:{port}", false, "" },
        { "127.0.0.1:1", false, "" },
        { "127.0.0.1", false, "" },
        { "localhost.evil.example:{port}", false, "" },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Only_its_own_and_its_public_names_are_answered(string host, bool answered, string expectedBase)
    {
        host = host.Replace("{port}", Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var path in new[] { "/promo.plist", "/ads/fill?network=admob&format=banner&placement=p", "/settings" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _service.Address + path);
            // Only the header changes; the connection still goes to the service's own address, so
            // no name needs to resolve.
            request.Headers.Host = host;
            using var response = await Http.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // A refused name gets 421 on all three paths, not only on the one that writes links.
            Assert.Equal(answered ? HttpStatusCode.OK : HttpStatusCode.MisdirectedRequest, response.StatusCode);
            Assert.DoesNotContain("evil", body);
            // The plist's links are built on the name that was asked for. Both sides are lowered,
            // so LOCALHOST matches as well.
            if (answered && path == "/promo.plist")
                Assert.Contains(expectedBase.Replace("{port}", Port.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToLowerInvariant() + "/store/apps/", body.ToLowerInvariant());
        }
    }
}
