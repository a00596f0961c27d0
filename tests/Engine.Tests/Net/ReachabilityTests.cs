/*
 * Tests how the engine decides that its services can be reached, one stage at a time.
 * SystemReachability combines a link probe with a flag for services on this machine, GameSettings
 * derives that flag from the service address, and EngineServices puts both together from the
 * command line, where --offline overrules them.
 */
using System.Net.NetworkInformation;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Net;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Tests.Net;

/// <summary>Whether the game takes its services for reachable: a link up, or services on this machine; never when offline.</summary>
public class ReachabilityTests
{
    /// <summary>A link other than loopback (null: the system cannot tell) and services on loopback → the state.</summary>
    [Theory]
    [InlineData(true, false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(true, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(false, false, NetworkReachability.NotReachable)]
    [InlineData(null, true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(null, false, NetworkReachability.NotReachable)]
    public void A_link_or_services_on_this_machine_make_it_reachable(bool? linkUp, bool servicesOnLoopback, NetworkReachability expected)
    {
        // A null row makes the probe throw, as the platform does when it cannot read the network
        // interfaces. The exception must not escape: it counts as no link, so the loopback flag
        // alone decides.
        var reach = new SystemReachability(servicesOnLoopback, () => linkUp ?? throw new NetworkInformationException());
        Assert.Equal(expected, reach.InternetReachability);
    }

    /// <summary>The service setting → whether the services run on this machine.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("embedded", true)]
    [InlineData("http://127.0.0.1:8090", true)]
    [InlineData("http://localhost:8090", true)]
    [InlineData("http://[::1]:8090", true)]
    [InlineData("https://10.1.2.3", false)]
    [InlineData("http://127.0.0.1.example.test", false)]
    [InlineData("", false)]
    public void The_services_are_on_this_machine_when_embedded_or_at_a_loopback_address(string? serviceUrl, bool onLoopback)
    {
        var settings = new GameSettings();
        // Null leaves the setting untouched, which must give the same answer as "embedded". The
        // address 127.0.0.1.example.test is an ordinary host name, so comparing only the start of
        // the host would wrongly accept it.
        if (serviceUrl != null) settings.Set(SettingKeys.ServiceUrl, serviceUrl);
        Assert.Equal(onLoopback, settings.ServicesOnLoopback);
    }

    [Theory]
    [InlineData(false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(true, NetworkReachability.NotReachable)]
    public void The_engine_of_a_run_with_the_embedded_service_is_reachable_on_any_machine_and_offline_never(bool offline, NetworkReachability expected)
    {
        // The folder is only named here. Cleanup passes whether or not the run creates it, because
        // the exception for a missing directory is an IOException.
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-reach-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither run names a service address, so the services count as embedded and the
            // result does not depend on the links of the machine running the test. Only --offline
            // makes the difference.
            var args = offline ? new[] { "--data-dir", dir, "--offline" } : new[] { "--data-dir", dir };
            var services = EngineServices.Create(HostOptions.Parse(args), new Log());
            Assert.Equal(expected, services.Reachability.InternetReachability);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
