/*
 * Checks the probe that pings an address and reports through a callback whether the connection is
 * usable. ManualPingTransport leaves a ping open until a test answers it by index, while Frames
 * moves engine time, so round trip and time-out are controlled separately. Ask collects the
 * answers in _answers, where both a missing and a repeated one show up. After an answer the probe
 * must be idle again, with busy false and tempTime at zero, or it could not take the next request.
 */
using Slipstream.Engine.Net;
using Slipstream.TestKit;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class ConnectivityProbeTests : IDisposable
{
    /// <summary>
    /// Pings are numbered from 0 in the order they are sent, across all requests of a test.
    /// </summary>
    private readonly ManualPingTransport _pings = new();
    private readonly TestEngine _te;
    private readonly List<(bool Usable, PingRequest Ping)> _answers = new();

    public ConnectivityProbeTests()
    {
        AdStatics.Reset();
        _te = new TestEngine(ping: _pings);
    }

    public void Dispose() => _te.Dispose();

    private CheckInternetConnectivity_Quillmoor Probe(string name = "Probe")
    {
        var probe = _te.Create(name).AddComponent<CheckInternetConnectivity_Quillmoor>();
        probe.probeAddress = "127.0.0.1";
        return probe;
    }

    private void Ask(CheckInternetConnectivity_Quillmoor probe) => probe.CheckInternetConnection((ok, p) => _answers.Add((ok, p)));

    /// <summary>Round trip (null: never answered), frame of the answer, time-out → the probe's answer.</summary>
    public static TheoryData<string, int?, int, bool> Pings => new()
    {
        { "50 ms within the first frames", 50, 2, true },
        { "119 ms is still usable", 119, 2, true },
        { "120 ms is not", 120, 2, false },
        { "150 ms is not", 150, 2, false },
        { "no answer within 1 s", null, 0, false },
        { "an answer after the time-out is too late", 10, 70, false },
    };

    /// <summary>
    /// The limit is exclusive: a round trip of 119 ms is usable and 120 ms is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pings))]
    public void Answers_by_the_round_trip_and_the_time_out(string because, int? roundTrip, int answerFrame, bool expected)
    {
        var probe = Probe();
        Ask(probe);
        // Ninety frames are 1.5 s at 60 frames a second, enough to outlast the one-second
        // time-out. The loop stops at the first answer.
        for (int f = 0; f < 90 && _answers.Count == 0; f++)
        {
            if (roundTrip is int ms && f == answerFrame) _pings.Answer(0, ms);
            _te.Frames(1);
        }
        Assert.True(_answers.Count == 1, because);
        Assert.True(expected == _answers[0].Usable, because);
        Assert.False(probe.busy);
        Assert.Equal(0f, probe.tempTime);
    }

    [Fact]
    public void Abandons_the_ping_in_the_first_frame_the_time_out_is_reached()
    {
        var probe = Probe();
        Ask(probe);
        // The first step adds the delta of the frame before the request (0 here); then each end of frame adds
        // 1/60 s before waiting, so the 61st wait brings the total to 1 s (or just under, by float rounding)
        // and the probe gives up at the end of the next frame at the latest.
        int frames = 0;
        while (_answers.Count == 0 && frames < 100) { _te.Frames(1); frames++; }
        Assert.InRange(frames, 61, 62);
        Assert.False(_answers[0].Usable);
        // The ping never completed, so the negative answer came from the time-out and not from a
        // slow round trip.
        Assert.False(_answers[0].Ping.IsDone);
    }

    [Fact]
    public void A_second_request_while_busy_is_never_answered()
    {
        var probe = Probe();
        Ask(probe);
        // A request made while busy is dropped, not queued: it sends no ping and its callback
        // never runs.
        Ask(probe);
        _pings.Answer(0, 30);
        // Two seconds of frames go past the time-out, so a late second answer would still be
        // caught.
        _te.Frames(120);
        Assert.Single(_answers);
        Assert.Equal(1, _pings.Count);
    }

    [Fact]
    public void At_time_scale_zero_the_time_out_does_not_run()
    {
        var probe = Probe();
        // The time-out adds up scaled frame time, which is zero here, so 600 frames bring it no
        // closer. The ping does not depend on that clock and can still complete.
        _te.Runtime.Time.TimeScale = 0;
        Ask(probe);
        _te.Frames(600);
        Assert.Empty(_answers);
        Assert.Equal(0f, probe.tempTime);
        _pings.Answer(0, 40);
        _te.Frames(2);
        Assert.True(_answers.Single().Usable);
    }

    [Fact]
    public void The_next_request_starts_a_fresh_ping()
    {
        var probe = Probe();
        Ask(probe);
        _te.Frames(30);
        // 200 ms is over the limit, so the first answer is negative and must not colour the
        // second.
        _pings.Answer(0, 200);
        _te.Frames(2);
        Ask(probe);
        Assert.Equal(2, _pings.Count);
        _pings.Answer(1, 20);
        _te.Frames(2);
        Assert.Equal(new[] { false, true }, _answers.Select(a => a.Usable));
        Assert.Equal(20, _answers[1].Ping.Time);
    }

    [Fact]
    public void The_first_live_probe_is_the_shared_one()
    {
        var first = Probe("First");
        var second = Probe("Second");
        // A later probe does not displace a live one.
        Assert.Same(first, CheckInternetConnectivity_Quillmoor._instance);

        // A new scene destroys the first; the first probe of that scene takes over.
        _te.LoadScene("Next", rt => rt.CreateObject("Third").AddComponent<CheckInternetConnectivity_Quillmoor>());
        _te.Frames(1);
        Assert.NotSame(first, CheckInternetConnectivity_Quillmoor._instance);
        // The second probe belonged to the old scene as well, so it must not inherit the shared
        // place.
        Assert.NotSame(second, CheckInternetConnectivity_Quillmoor._instance);
        Assert.Equal("Third", CheckInternetConnectivity_Quillmoor._instance!.Name);
    }

    [Fact]
    public void A_probe_allocates_one_wait_object_and_polls_without_allocating()
    {
        var probe = Probe();
        Ask(probe);
        // Gets the start of the routine and its one wait object out of the way, so the measured
        // frames contain only polling.
        _te.Frames(5);
        // The least of a few rounds, so a first call's own runtime allocations cannot count.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _te.Frames(10);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Setup and measurement take 35 frames, short of the 60 or so to the time-out. Still being
        // busy proves that the measured frames really polled.
        Assert.True(probe.busy);
    }

    /// <summary>Ways a probe's routine ends with no answer: it must not stay busy, or every later placement waits for ever.</summary>
    public static TheoryData<string, Action<CheckInternetConnectivity_Quillmoor, TestEngine>, Action<CheckInternetConnectivity_Quillmoor, TestEngine>> Wedges => new()
    {
        { "asked while its object is inactive (the routine is refused)", (p, _) => p.SceneObject.SetActive(false), (p, _) => p.SceneObject.SetActive(true) },
        { "hidden mid-probe, shown again later", (_, _) => { }, (p, te) => { te.Frames(3); p.SceneObject.SetActive(false); te.Frames(2); p.SceneObject.SetActive(true); } },
        { "hidden and shown again in one frame", (_, _) => { }, (p, te) => { te.Frames(3); p.SceneObject.SetActive(false); p.SceneObject.SetActive(true); } },
        { "its routines stopped", (_, _) => { }, (p, te) => { te.Frames(3); p.StopAllRoutines(); } },
    };

    /// <summary>
    /// The first action runs before the request and the second after it; together they end the
    /// routine without an answer. The request after that must be accepted and answered as if the
    /// first had not been made.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wedges))]
    public void A_probe_whose_routine_cannot_run_or_is_stopped_answers_the_next_request(string because,
        Action<CheckInternetConnectivity_Quillmoor, TestEngine> before, Action<CheckInternetConnectivity_Quillmoor, TestEngine> after)
    {
        var probe = Probe();
        before(probe, _te);
        Ask(probe);
        after(probe, _te);
        // The abandoned request gets no answer at all, not even a negative one.
        Assert.Empty(_answers);

        Ask(probe);
        // The newest ping is answered by count, because the abandoned request may or may not have
        // sent one.
        _pings.Answer(_pings.Count - 1, 30);
        _te.Frames(3);
        Assert.True(_answers.Count == 1 && _answers[0].Usable, because);
        Assert.False(probe.busy, because);
        Assert.Equal(0f, probe.tempTime);
    }
}
