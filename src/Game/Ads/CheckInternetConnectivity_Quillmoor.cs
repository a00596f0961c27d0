using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Net;
using Slipstream.Engine.Routines;

namespace Slipstream.Game.Ads;

/// <summary>
/// The connectivity probe: one ping, bounded by a time-out in game time, and the answer "usable" only
/// when the ping came back in time and faster than 120 ms. A request while a probe is in flight is
/// dropped without an answer.
/// </summary>
public sealed class CheckInternetConnectivity_Quillmoor : Component
{
    /// <summary>The shared probe that clients ask.</summary>
    public static CheckInternetConnectivity_Quillmoor? _instance { get => AdProcessState.Current.probe; set => AdProcessState.Current.probe = value; }

    /// <summary>The longest a probe waits for its ping, in seconds of game time.</summary>
    public float timeOut = 1.0f;
    /// <summary>Game time accumulated by the probe in flight; 0 between probes.</summary>
    public float tempTime;
    /// <summary>A probe is in flight.</summary>
    public bool busy;
    /// <summary>The dotted-decimal IPv4 address the probe pings.</summary>
    public string probeAddress = "127.0.0.1";

    /// <summary>A round trip must be at most this many milliseconds to count.</summary>
    public const int MaxUsableRoundTripMs = 119;

    protected override void Awake()
    {
        if (!IsLive(_instance)) _instance = this;
    }

    /// <summary>A probe still in a loaded scene of a running engine.</summary>
    private bool IsLive(CheckInternetConnectivity_Quillmoor? probe) =>
        probe != null && !probe.IsDestroyed && !probe.SceneObject.IsDestroyed && probe.Runtime == Runtime;

    private Routine? _probing;

    public void CheckInternetConnection(Action<bool, PingRequest> action)
    {
        // Busy means a routine is on its way to an answer. One that was refused (an inactive object) or
        // stopped (the object hidden mid-probe) never answers, and must not hold every later request off.
        if (busy && _probing is { IsRunning: false }) Idle();
        if (busy) return;
        busy = true;
        _probing = StartRoutine(StartPing(probeAddress, action));
        if (busy && !_probing.IsRunning) Idle();
    }

    private void Idle()
    {
        busy = false;
        tempTime = 0;
        _probing = null;
    }

    public IEnumerator StartPing(string ip, Action<bool, PingRequest> action)
    {
        var endOfFrame = new WaitForEndOfFrame();
        var ping = Runtime.Network.Ping(ip);
        while (!ping.IsDone && tempTime < timeOut)
        {
            tempTime += Time.DeltaTime;
            yield return endOfFrame;
        }
        PingFinished(ping, action);
    }

    public void PingFinished(PingRequest p, Action<bool, PingRequest> action)
    {
        busy = false;
        _probing = null;
        bool usable = tempTime < timeOut && p.IsDone && p.Time <= MaxUsableRoundTripMs;
        tempTime = 0;
        action(usable, p);
    }
}
