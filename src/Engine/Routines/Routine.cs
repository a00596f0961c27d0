using System.Collections;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Routines;

/// <summary>
/// A stepped routine: an iterator whose every yield is a wait. Yield <c>null</c> for the next frame,
/// a <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/>,
/// or any <see cref="IWaitable"/>.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { None, NextFrame, GameSeconds, RealSeconds, EndOfFrame, Routine, Waitable }

    internal readonly Component Owner;
    internal string? MethodName;
    internal int Epoch;
    internal IEnumerator Steps;
    internal WaitKind Kind;
    internal double Deadline;
    internal int NotBeforeFrame;
    internal Routine? WaitedRoutine;
    internal IWaitable? Waitable;
    internal bool Running;
    /// <summary>In the scheduler's list (finished routines leave it at the end of the frame): not to be reused before.</summary>
    internal bool Listed;

    internal Routine(Component owner, IEnumerator steps, string? methodName)
    {
        Owner = owner;
        Steps = steps;
        MethodName = methodName;
        Epoch = owner.RoutineEpoch;
    }

    /// <summary>Makes a routine out of the scheduler's list a new one of its owner's current life.</summary>
    internal void Reuse(IEnumerator steps, string? methodName)
    {
        Steps = steps;
        MethodName = methodName;
        Epoch = Owner.RoutineEpoch;
        Kind = WaitKind.None;
        Deadline = 0;
        NotBeforeFrame = 0;
        WaitedRoutine = null;
        Waitable = null;
        Running = false;
        Scheduler = null;
        _finished = false;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsFinished
    {
        get => _finished;
        internal set
        {
            if (value && !_finished && Scheduler != null) Scheduler.FinishedSinceCompact++;
            _finished = value;
        }
    }
    private bool _finished;

    /// <summary>The scheduler that runs it, told when it finishes so that its list is tidied only when there is something to tidy.</summary>
    internal RoutineScheduler? Scheduler;

    bool IWaitable.IsDone => IsFinished;

    /// <summary>Still to be resumed: neither finished, stopped, nor lost with its object.</summary>
    public bool IsRunning => !IsFinished && !OwnerLost;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsFinished = true;

    /// <summary>The owner's object is gone or inactive, or the routine predates the last deactivation.</summary>
    internal bool OwnerLost =>
        Owner.Destroyed || Owner.SceneObject.IsDestroyed || Owner.SceneObject.IsPendingDestroy ||
        !Owner.SceneObject.ActiveInHierarchy || Owner.RoutineEpoch != Epoch;
}
