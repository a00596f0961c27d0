/*
 * Checks that an exception in a component callback, in the render callback or in a trigger handler
 * is logged once, with enough detail to find it, while the loop keeps running. FaultyComponent
 * throws from the callback named in FailIn and counts its throws; Counter, on another object,
 * shows that updates go on. The tests step a TestEngine for a set number of frames, then compare
 * those counts with the errors its Recorder has collected.
 */
using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Core;

/// <summary>A component that throws from the callback it is told to, every time it is called.</summary>
public sealed class FaultyComponent : Component
{
    /// <summary>
    /// Must be set before the first frame, since Start reads it to decide whether to throw or to
    /// start the routine.
    /// </summary>
    public string FailIn = "";
    public int Calls;

    private void FailIf(string callback)
    {
        if (FailIn != callback) return;
        // Counted before the throw, so Calls tells how often the callback was really run even
        // though the log shows it once.
        Calls++;
        throw new InvalidOperationException("nope in " + callback);
    }

    protected internal override void Start()
    {
        FailIf("Start");
        // "Routine", "Message" and "DelayedCall" are no callbacks of their own: the first is
        // started here, the other two reach Poke by name from each Update.
        if (FailIn == "Routine") StartRoutine(Failing());
    }
    protected internal override void FixedUpdate() => FailIf("FixedUpdate");
    protected internal override void Update()
    {
        FailIf("Update");
        if (FailIn == "Message") SendMessage("Poke");
        if (FailIn == "DelayedCall") Invoke("Poke", 0f);
    }
    protected internal override void LateUpdate() => FailIf("LateUpdate");

    /// <summary>
    /// Passes FailIn itself, so it throws whichever way it was reached and the message names that
    /// way.
    /// </summary>
    private void Poke() => FailIf(FailIn);

    private IEnumerator Failing()
    {
        while (true)
        {
            // Yielding first makes the throw come when the routine is resumed, not in its first
            // step. An iterator that has thrown is finished, hence the single call expected for
            // "Routine".
            yield return null;
            FailIf("Routine");
        }
    }
}

public class CallbackGuardTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// The second number is how often the faulty code must have run: a callback stays in use after
    /// it has thrown. For FixedUpdate, ten frames of a sixtieth make 0.167 s, which holds eight
    /// whole steps of 0.02 s.
    /// </summary>
    [Theory]
    [InlineData("Start", 1)]
    [InlineData("FixedUpdate", 8)]   // 0.02 s steps in 10 sixtieths, none before the first Start
    [InlineData("Update", 10)]
    [InlineData("LateUpdate", 10)]
    [InlineData("Routine", 1)]      // a failed routine ends
    [InlineData("Message", 10)]
    [InlineData("DelayedCall", 9)]  // each call is due the frame after it was asked for
    public void A_callback_that_keeps_throwing_is_logged_once_with_its_stack_trace_and_the_loop_goes_on(string callback, int calls)
    {
        using var e = new TestEngine();
        var bad = e.Create("bad").AddComponent<FaultyComponent>();
        bad.FailIn = callback;
        var good = e.Create("good").AddComponent<Counter>();

        e.Frames(10);

        Assert.Equal(calls, bad.Calls);
        // A full count means that the throw did not cut short the updates of other objects in any
        // frame.
        Assert.Equal(10, good.Updates);
        var error = Assert.Single(e.Recorder.Errors);
        Assert.Contains("'bad'", error);
        Assert.Contains("nope in " + callback, error);
        Assert.Contains(nameof(FaultyComponent), error);
        // This is how .NET begins a stack trace line, so the log must hold the trace and not just
        // the message.
        Assert.Contains("   at ", error);
    }

    [Fact]
    public void Each_component_and_each_callback_is_reported_on_its_own()
    {
        using var e = new TestEngine();
        e.Create("a").AddComponent<FaultyComponent>().FailIn = "Update";
        e.Create("b").AddComponent<FaultyComponent>().FailIn = "Update";
        var both = e.Create("c");
        both.AddComponent<FaultyComponent>().FailIn = "Update";
        both.AddComponent<FaultyComponent>().FailIn = "LateUpdate";

        e.Frames(5);

        var errors = e.Recorder.Errors.ToList();
        // Five frames of four failing components make 20 throws but four reports. Sharing a type,
        // a message or an object must not merge them.
        Assert.Equal(4, errors.Count);
        Assert.Single(errors, l => l.Contains("'a'"));
        Assert.Single(errors, l => l.Contains("'b'"));
        Assert.Single(errors, l => l.Contains("'c'") && l.Contains("nope in Update"));
        Assert.Single(errors, l => l.Contains("'c'") && l.Contains("nope in LateUpdate"));
    }

    [Fact]
    public void A_draw_that_keeps_failing_is_logged_once_with_its_stack_trace()
    {
        using var e = new TestEngine();
        int draws = 0;
        // The count goes up before the throw, so ten draws prove that the callback is still called
        // after it has failed.
        e.Runtime.RenderCallback = _ => { draws++; throw new InvalidOperationException("no texture"); };
        var good = e.Create("good").AddComponent<Counter>();

        e.Frames(10);

        Assert.Equal((10, 10), (draws, good.Updates));
        var error = Assert.Single(e.Recorder.Errors);
        Assert.Contains("no texture", error);
        Assert.Contains("   at ", error);
    }
}

/// <summary>Physics reports go through the same guard: a handler that throws at every crossing is reported once.</summary>
public class PhysicsReportGuardTests
{
    private sealed class ThrowsOnEnter : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Slipstream.Engine.Physics.Collider other)
        {
            // Counted before the throw, to tell a handler called three times from one that was
            // dropped after its first failure.
            Enters++;
            throw new InvalidOperationException("bad trigger");
        }
    }

    [Fact]
    public void A_trigger_handler_that_keeps_throwing_is_logged_once()
    {
        using var e = new TestEngine();
        var gate = Slipstream.Engine.Tests.Physics.Build.Box(e, "Gate", new System.Numerics.Vector3(0, 0, 5), new System.Numerics.Vector3(1), trigger: true)
            .AddComponent<ThrowsOnEnter>();
        var mover = Slipstream.Engine.Tests.Physics.Build.Box(e, "Mover", System.Numerics.Vector3.Zero);
        mover.AddComponent<Slipstream.Engine.Tests.Physics.CodeMover>().speed = new System.Numerics.Vector3(0, 0, 10);

        // Three crossings: after each, the mover goes back to the start.
        for (int crossing = 0; crossing < 3; crossing++)
        {
            // At speed 10 a second takes the mover from z 0 to about z 10, right through the gate
            // at z 5.
            e.Seconds(1);
            mover.Transform.Position = System.Numerics.Vector3.Zero;
            // These frames let physics see the mover outside the gate at the start again, so that
            // the next pass counts as a new entry.
            e.Frames(2);
        }

        Assert.Equal(3, gate.Enters);
        var error = Assert.Single(e.Recorder.Errors);
        Assert.Contains("bad trigger", error);
        Assert.Contains("'Gate'", error);
    }
}
