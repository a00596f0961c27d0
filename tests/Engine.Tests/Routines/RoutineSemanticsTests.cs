/*
 * Pins down when routines and delayed calls run within the engine's frames, and what stops them.
 * Most tests call Build for an engine with one Probe in a scene, run a set number of frames and
 * compare the journal, whose lines have the form frame:event. Probe journals its own Start, Update
 * and LateUpdate, which gives the marks that routine steps are ordered against. The engine's clock
 * moves only when a test runs frames, so the frame numbers are exact.
 */
using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Routines;

/// <summary>Records what happened in which frame, so each case can state the exact order.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Must be set before the first Add, which reads the frame number from it.
    /// </summary>
    public EngineRuntime Runtime = null!;
    public void Add(string what) => Lines.Add($"{Runtime.Time.FrameCount}:{what}");
}

public sealed class Probe : Component
{
    public Journal Journal = null!;
    /// <summary>
    /// Left null by tests that start their routines themselves, after the first frame.
    /// </summary>
    public Func<Probe, IEnumerator>? Routine;
    public string RoutineName = "";

    protected internal override void Start()
    {
        Journal.Add("start");
        // StartRoutine runs the routine up to its first yield before returning, so its first line
        // falls between "start" and "update".
        if (Routine != null) StartRoutine(Routine(this));
    }
    protected internal override void Update() => Journal.Add("update");
    protected internal override void LateUpdate() => Journal.Add("late");

    /// <summary>
    /// Started by name in the test of StopRoutine. The step after each yield shows whether the
    /// routine was still alive in that frame.
    /// </summary>
    public IEnumerator Named()
    {
        Journal.Add("named-step1");
        yield return null;
        Journal.Add("named-step2");
        yield return null;
        Journal.Add("named-step3");
    }

    public IEnumerator Other()
    {
        Journal.Add("other-step1");
        yield return null;
        Journal.Add("other-step2");
    }
}

public class RoutineSemanticsTests
{
    /// <summary>
    /// The probe gets its journal and routine inside the scene callback, before any frame has run,
    /// because Start reads both in frame 1. The caller owns the engine and must dispose it.
    /// </summary>
    private static (TestEngine Engine, Probe Probe, Journal Journal) Build(Func<Probe, IEnumerator>? routine = null)
    {
        var engine = new TestEngine();
        var journal = new Journal { Runtime = engine.Runtime };
        Probe probe = null!;
        engine.LoadScene("T", rt =>
        {
            probe = rt.CreateObject("probe").AddComponent<Probe>();
            probe.Journal = journal;
            probe.Routine = routine;
        });
        return (engine, probe, journal);
    }

    /// <summary>
    /// The expected lines fix the order within a frame: start, update, routines due after a null or
    /// timed wait, late update, then end-of-frame waits.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // name, routine, frames to run, expected journal
        yield return Case("first step runs inside the starting call",
            p => Steps(p, () => p.Journal.Add("step1"), null, () => p.Journal.Add("step2")), 2,
            "1:start", "1:step1", "1:update", "1:late", "2:update", "2:step2", "2:late");
        yield return Case("end-of-frame wait runs after the late update",
            p => Steps(p, () => p.Journal.Add("a"), WaitForEndOfFrame.Instance, () => p.Journal.Add("eof")), 1,
            "1:start", "1:a", "1:update", "1:late", "1:eof");
        // The wait begins in frame 1 and lasts three frames of game time, so "done" comes in frame
        // 4, after that frame's update.
        yield return Case("seconds of game time elapse on the frame that reaches them",
            p => Steps(p, () => p.Journal.Add("wait"), new WaitForSeconds(0.05f), () => p.Journal.Add("done")), 4,
            "1:start", "1:wait", "1:update", "1:late", "2:update", "2:late", "3:update", "3:late", "4:update", "4:done", "4:late");
    }

    private static object[] Case(string name, Func<Probe, IEnumerator> routine, int frames, params string[] expected) =>
        new object[] { name, routine, frames, expected };

    /// <summary>
    /// Runs one action before the wait and one after it; a null wait means the next frame.
    /// </summary>
    private static IEnumerator Steps(Probe p, Action first, object? wait, Action second)
    {
        first();
        yield return wait;
        second();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Routine_resumes_at_the_documented_point(string name, Func<Probe, IEnumerator> routine, int frames, string[] expected)
    {
        var (engine, _, journal) = Build(routine);
        using (engine)
        {
            engine.Frames(frames);
            // Compares the whole journal, so an extra or misplaced line fails too, and prints what
            // was really recorded.
            Assert.True(expected.SequenceEqual(journal.Lines), $"{name}: {string.Join(", ", journal.Lines)}");
        }
    }

    [Fact]
    public void Timed_wait_never_elapses_at_time_scale_zero_and_resumes_when_time_runs_again()
    {
        bool done = false;
        var (engine, _, _) = Build(p => WaitThen(new WaitForSeconds(1f), () => done = true));
        using (engine)
        {
            // Set before any frame has run, so the wait both starts and stays under a stopped
            // clock.
            engine.Runtime.Time.TimeScale = 0f;
            engine.Seconds(10);
            Assert.False(done);
            Assert.Equal(0f, engine.Runtime.Time.DeltaTime);
            engine.Runtime.Time.TimeScale = 1f;
            // Slightly more than the full second, which shows that the ten paused seconds counted
            // for nothing.
            engine.Seconds(1.02);
            Assert.True(done);
        }
    }

    /// <summary>
    /// A timed wait resumes on the frame whose clock reaches it, at any frame rate: 1/50 s frames add
    /// up to a hair under a whole second, so a wait compared without tolerance would slip a frame.
    /// A real-time wait counts unscaled time, so it runs out even while the game is paused.
    /// </summary>
    [Theory]
    [InlineData(false, 60, 1f, 1f, 60)]
    [InlineData(false, 50, 1f, 1f, 50)]
    [InlineData(false, 50, 0.1f, 1f, 5)]
    [InlineData(false, 60, 0.05f, 1f, 3)]
    [InlineData(false, 50, 1f, 0.5f, 100)]
    [InlineData(true, 60, 1f, 0f, 60)]
    [InlineData(true, 50, 1f, 0f, 50)]
    [InlineData(true, 50, 0.1f, 0.5f, 5)]
    public void A_timed_wait_resumes_on_the_frame_that_reaches_it(bool realTime, int framesPerSecond, float seconds, float timeScale, int frames)
    {
        // Stays -1 if the wait never ends. Five frames are run beyond the due one, so a late
        // resume shows up as its own frame number.
        int resumedAt = -1;
        object wait = realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        var (engine, _, _) = Build(p => WaitThen(wait, () => resumedAt = p.Runtime.Time.FrameCount));
        using (engine)
        {
            // Scale stretches only the game-time wait. At 50 frames a second and scale 0.5 each
            // frame adds 0.01 s, so 1 s takes 100 frames and ends in frame 101; a real-time wait
            // of 0.1 s still takes 5.
            engine.Runtime.Time.TimeScale = timeScale;
            // The wait starts in frame 1, so it is due in frame 1 + frames.
            engine.Runtime.RunFrames(frames + 5, 1.0 / framesPerSecond);
            Assert.Equal(1 + frames, resumedAt);
        }
    }

    /// <summary>
    /// Has no step before the wait, so the action's frame is the only thing it reports.
    /// </summary>
    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Routine_waiting_on_another_resumes_in_the_frame_the_other_ends()
    {
        var (engine, probe, journal) = Build();
        using (engine)
        {
            engine.Frames(1);
            // Called between frames, while the count still reads 1, so both routines' first steps
            // are journalled under frame 1.
            probe.StartRoutine(Outer(probe));
            engine.Frames(3);
            Assert.Equal(new[] { "1:outer-begin", "1:other-step1", "2:other-step2", "2:outer-end" },
                journal.Lines.Where(l => l.Contains("outer") || l.Contains("other")));
        }

        static IEnumerator Outer(Probe p)
        {
            p.Journal.Add("outer-begin");
            // Yielding the inner routine makes the outer one wait for its end; both finish in
            // frame 2, with no frame lost between them.
            yield return p.StartRoutine(p.Other());
            p.Journal.Add("outer-end");
        }
    }

    [Fact]
    public void Stop_by_name_stops_only_routines_of_that_name()
    {
        var (engine, probe, journal) = Build();
        using (engine)
        {
            engine.Frames(1);
            probe.StartRoutine(nameof(Probe.Named));
            probe.StartRoutine(nameof(Probe.Other));
            // Named has already run its first step inside StartRoutine, so the proof of the stop
            // is that its second step is missing.
            probe.StopRoutine(nameof(Probe.Named));
            engine.Frames(3);
            Assert.Contains("2:other-step2", journal.Lines);
            Assert.DoesNotContain(journal.Lines, l => l.EndsWith("named-step2"));
        }
    }

    [Fact]
    public void Destroyed_or_deactivated_objects_stop_their_routines_but_a_disabled_component_does_not()
    {
        var engine = new TestEngine();
        using (engine)
        {
            var journal = new Journal { Runtime = engine.Runtime };
            Probe destroyed = null!, deactivated = null!, disabled = null!;
            engine.LoadScene("T", rt =>
            {
                destroyed = rt.CreateObject("d").AddComponent<Probe>();
                deactivated = rt.CreateObject("a").AddComponent<Probe>();
                disabled = rt.CreateObject("e").AddComponent<Probe>();
                foreach (var p in new[] { destroyed, deactivated, disabled }) p.Journal = journal;
            });
            engine.Frames(1);
            int ticks = 0, ticksAfterDestroy = 0, ticksAfterDeactivate = 0;
            destroyed.StartRoutine(Forever(() => ticksAfterDestroy++));
            deactivated.StartRoutine(Forever(() => ticksAfterDeactivate++));
            disabled.StartRoutine(Forever(() => ticks++));
            // All three changes come before the next frame, so a stopped routine has only the tick
            // from its start.
            engine.Runtime.Destroy(destroyed.SceneObject);
            deactivated.SceneObject.SetActive(false);
            disabled.Enabled = false;
            engine.Frames(5);
            // Switching the object back on does not bring its routine back: the count is still 1
            // after two more frames.
            deactivated.SceneObject.SetActive(true);
            engine.Frames(2);
            // Each ran only its inline first step; the disabled component's routine kept going.
            Assert.Equal(1, ticksAfterDestroy);
            Assert.Equal(1, ticksAfterDeactivate);
            // One tick at the start, then one for each of the 5 + 2 frames.
            Assert.Equal(1 + 7, ticks);
        }

        static IEnumerator Forever(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
    }

    [Fact]
    public void Delayed_call_by_name_runs_once_after_game_time()
    {
        var (engine, probe, journal) = Build();
        using (engine)
        {
            var counter = probe.SceneObject.AddComponent<InvokeTarget>();
            counter.Invoke(nameof(InvokeTarget.Ping), 0.5f);
            // The call is checked on both sides of half a second: not made after 29 frames, made
            // once by 31. The 60 frames that follow show that it does not repeat.
            engine.Frames(29);
            Assert.Equal(0, counter.Calls);
            engine.Frames(2);
            Assert.Equal(1, counter.Calls);
            engine.Frames(60);
            Assert.Equal(1, counter.Calls);
        }
    }

    [Fact]
    public void A_delayed_call_of_a_destroyed_object_never_runs()
    {
        var (engine, probe, _) = Build();
        using (engine)
        {
            // The test keeps its own reference, so the counter can still be read after the object
            // is destroyed.
            var target = probe.SceneObject.AddComponent<InvokeTarget>();
            target.Invoke(nameof(InvokeTarget.Ping), 0.1f);
            engine.Runtime.Destroy(probe.SceneObject);
            engine.Frames(30);
            Assert.Equal(0, target.Calls);
        }
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_with_the_object_name_and_the_loop_goes_on()
    {
        var (engine, _, journal) = Build(p => Throwing());
        using (engine)
        {
            engine.Frames(3);
            // Build names the object "probe", and the logged error must carry that name as well as
            // the exception's message.
            Assert.Contains(engine.Recorder.Errors, e => e.Contains("'probe'") && e.Contains("boom"));
            Assert.Contains("3:update", journal.Lines);
        }

        static IEnumerator Throwing()
        {
            // Puts the throw off to frame 2, so it happens when the engine resumes the routine and
            // not inside Start. The update in frame 3 then shows the loop went on.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}

/// <summary>
/// Target for the delayed calls: Invoke is given the name Ping, and the counter tells one run from
/// none or several.
/// </summary>
internal sealed class InvokeTarget : Component
{
    public int Calls;
    public void Ping() => Calls++;
}
