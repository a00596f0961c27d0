using System.Net.NetworkInformation;

namespace Slipstream.Engine.Net;

/// <summary>The coarse state of the device's connection.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Tells whether the internet is reachable in principle (a link is up), not whether it answers.</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}

/// <summary>A fixed answer: offline runs, tests.</summary>
public sealed class FixedReachability(NetworkReachability state) : IReachability
{
    public static readonly FixedReachability Offline = new(NetworkReachability.NotReachable);
    public NetworkReachability InternetReachability { get; set; } = state;
}

/// <summary>
/// Reads the machine's network state. A link other than loopback counts; so does loopback alone when
/// the game's own services run on this machine (the embedded service), since they are then reachable.
/// </summary>
public sealed class SystemReachability : IReachability
{
    private readonly bool _servicesOnLoopback;
    private readonly Func<bool> _linkUp;

    public SystemReachability(bool servicesOnLoopback) : this(servicesOnLoopback, NetworkInterface.GetIsNetworkAvailable) { }

    /// <param name="linkUp">Whether a link other than loopback is up (tests hand in their own answer).</param>
    internal SystemReachability(bool servicesOnLoopback, Func<bool> linkUp)
    {
        _servicesOnLoopback = servicesOnLoopback;
        _linkUp = linkUp;
    }

    public NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                if (_linkUp()) return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return _servicesOnLoopback ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }
}
