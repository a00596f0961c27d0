using System.Collections;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Routines;

/// <summary>
/// Resumes stepped routines and delayed calls. Routines waiting for a frame, seconds or a
/// waitable resume after Update; routines waiting for the end of the frame resume at the end of
/// the frame. A routine stops when its object is destroyed or deactivated, not when only its
/// component is disabled.
/// </summary>
public sealed class RoutineScheduler
{
    // Game time may accumulate 1/60 steps that land a hair below a whole second.
    private const double TimeEpsilon = 1e-6;

    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<DelayedCall> _calls = new();

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string MethodName;
        public double Deadline;
        public int NotBeforeFrame;
        /// <summary>The owner's object's life it was made in: a recycled instance does not take over its last life's calls.</summary>
        public int Generation;
        public bool Cancelled;
    }

    internal RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Routines not yet finished, for diagnostics and leak checks.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.IsFinished) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator steps, string? methodName) => Begin(new Routine(owner, steps, methodName));

    /// <summary>
    /// Starts <paramref name="steps"/> in the routine <paramref name="kept"/> from the owner's last start when the
    /// scheduler is done with it (out of its list), else in a new one: the same as a new routine otherwise.
    /// </summary>
    internal Routine Restart(Component owner, ref Routine? kept, IEnumerator steps, string? methodName)
    {
        if (kept == null || kept.Owner != owner || kept.Listed) kept = new Routine(owner, steps, methodName);
        else kept.Reuse(steps, methodName);
        return Begin(kept);
    }

    private Routine Begin(Routine routine)
    {
        var owner = routine.Owner;
        var methodName = routine.MethodName;
        if (owner.SceneObject is not { ActiveInHierarchy: true } || owner.Destroyed)
        {
            _runtime.Log.Error($"Routine {methodName ?? "(anonymous)"} not started: {owner.SceneObject?.Name} is inactive.");
            routine.IsFinished = true;
            return routine;
        }
        routine.Scheduler = this;
        routine.Listed = true;
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal Routine? StartByName(Component owner, string methodName)
    {
        var method = MethodCache.Find(owner.GetType(), methodName, 0);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            _runtime.Log.Error($"Routine {methodName} not found on {owner.GetType().Name}.");
            return null;
        }
        return Start(owner, (IEnumerator)method.Invoke(owner, null)!, methodName);
    }

    internal void StopByName(Component owner, string methodName)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && !r.IsFinished && r.MethodName == methodName) r.IsFinished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsFinished = true;
    }

    internal void Invoke(Component owner, string methodName, float seconds) =>
        _calls.Add(new DelayedCall
        {
            Owner = owner, MethodName = methodName,
            Deadline = _runtime.Time.GameTime + seconds,
            NotBeforeFrame = _runtime.Time.FrameCount + 1,
            Generation = owner.SceneObject.Generation,
        });

    internal void CancelInvoke(Component owner, string methodName)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && c.MethodName == methodName) c.Cancelled = true;
    }

    /// <summary>Runs one step of the routine and records what it waits for next.</summary>
    private void Advance(Routine r)
    {
        if (r.IsFinished || r.Running) return;
        r.Running = true;
        bool more = _runtime.Guard.Step(r.Owner, r.Steps, r.MethodName);
        r.Running = false;
        if (!more || r.IsFinished)
        {
            Finish(r);
            return;
        }
        var frame = _runtime.Time.FrameCount;
        r.NotBeforeFrame = frame + 1;
        r.WaitedRoutine = null;
        r.Waitable = null;
        switch (r.Steps.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.GameSeconds;
                r.Deadline = _runtime.Time.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.RealSeconds;
                r.Deadline = _runtime.Time.UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                _endOfFrameWaits = true;
                // Yielded from the end-of-frame pass itself: that means the next frame's end.
                r.NotBeforeFrame = _inEndOfFramePass ? frame + 1 : frame;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitedRoutine = other;
                break;
            case IWaitable waitable:
                r.Kind = Routine.WaitKind.Waitable;
                r.Waitable = waitable;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.WaitedRoutine = Start(r.Owner, nested, null);
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Finish(Routine r)
    {
        if (!r.IsFinished) r.IsFinished = true;
        // A routine waiting on this one resumes right away, in the same frame.
        for (int i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (!w.IsFinished && w.Kind == Routine.WaitKind.Routine && w.WaitedRoutine == r && !w.OwnerLost)
                Advance(w);
        }
    }

    private bool _inEndOfFramePass;
    // Most frames no routine waits for the end of the frame, and none finished: the end-of-frame pass and
    // the tidy-up then skip the list instead of walking every routine twice more.
    private bool _endOfFrameWaits;
    internal int FinishedSinceCompact;

    /// <summary>Resumes routines whose frame, seconds or waitable is due, then due delayed calls.</summary>
    internal void ResumeAfterUpdate()
    {
        var frame = _runtime.Time.FrameCount;
        var gameTime = _runtime.Time.GameTime;
        var realTime = _runtime.Time.UnscaledTime;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished) continue;
            if (r.OwnerLost) { r.IsFinished = true; continue; }
            if (frame < r.NotBeforeFrame) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameSeconds => gameTime + TimeEpsilon >= r.Deadline,
                Routine.WaitKind.RealSeconds => realTime + TimeEpsilon >= r.Deadline,
                Routine.WaitKind.Routine => r.WaitedRoutine!.IsFinished,
                Routine.WaitKind.Waitable => SafeIsDone(r),
                _ => false,
            };
            if (due) Advance(r);
        }
        RunDelayedCalls(frame, gameTime);
    }

    private bool SafeIsDone(Routine r) =>
        _runtime.Guard.Evaluate(r.Owner, ComponentCallback.Routine, r.Waitable!, static w => w.IsDone, onError: true, r.MethodName);

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrameWaits) ResumeEndOfFrameWaits();
        if (FinishedSinceCompact > 0) Compact();
    }

    private void ResumeEndOfFrameWaits()
    {
        var frame = _runtime.Time.FrameCount;
        _inEndOfFramePass = true;
        _endOfFrameWaits = false;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.Kind != Routine.WaitKind.EndOfFrame) continue;
            if (r.OwnerLost) { r.IsFinished = true; continue; }
            if (frame < r.NotBeforeFrame) { _endOfFrameWaits = true; continue; }
            Advance(r);
        }
        _inEndOfFramePass = false;
    }

    private void RunDelayedCalls(int frame, double gameTime)
    {
        int count = _calls.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled) { any = true; continue; }
            if (c.Owner.Destroyed || c.Owner.SceneObject.IsDestroyed || c.Owner.SceneObject.Generation != c.Generation) { c.Cancelled = true; any = true; continue; }
            if (frame < c.NotBeforeFrame || gameTime + TimeEpsilon < c.Deadline) continue;
            c.Cancelled = true;
            any = true;
            var method = MethodCache.Find(c.Owner.GetType(), c.MethodName, 0);
            if (method == null) { _runtime.Log.Error($"Invoke: {c.MethodName} not found on {c.Owner.GetType().Name}."); continue; }
            _runtime.Guard.Run(c.Owner, ComponentCallback.DelayedCall, (method, c.Owner), static s => s.method.Invoke(s.Owner, null), c.MethodName);
        }
        if (any) _calls.RemoveAll(static c => c.Cancelled);
    }

    /// <summary>Drops finished routines, keeping the order of the rest (no allocation).</summary>
    private void Compact()
    {
        FinishedSinceCompact = 0;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished) _routines[w++] = r;
            else r.Listed = false;
        }
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

}
