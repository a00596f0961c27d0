using System.Diagnostics;
using System.Reflection;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Core;

/// <summary>The component callbacks the engine makes; the guard reports each one once per component.</summary>
internal enum ComponentCallback
{
    Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy,
    OnTriggerEnter, OnTriggerExit, OnCollisionEnter, OnPointerOver, OnAnimatorIK,
    OnPointerDown, OnPointerUp, OnBeginDrag, OnDrag, OnEndDrag, OnClick,
    /// <summary>A step of a stepped routine (named by its method when started by name).</summary>
    Routine,
    /// <summary>A method called by name through a message.</summary>
    Message,
    /// <summary>A method called by name after a delay.</summary>
    DelayedCall,
}

/// <summary>A per-frame component hook that <see cref="CallbackGuard.RunStarted{THook}"/> calls.</summary>
internal interface IFrameHook
{
    ComponentCallback Callback { get; }
    void Call(Component c);
}

internal readonly struct UpdateHook : IFrameHook
{
    public ComponentCallback Callback => ComponentCallback.Update;
    public void Call(Component c) => c.Update();
}

internal readonly struct LateUpdateHook : IFrameHook
{
    public ComponentCallback Callback => ComponentCallback.LateUpdate;
    public void Call(Component c) => c.LateUpdate();
}

internal readonly struct FixedUpdateHook : IFrameHook
{
    public ComponentCallback Callback => ComponentCallback.FixedUpdate;
    public void Call(Component c) => c.FixedUpdate();
}

/// <summary>The frame hooks of an <see cref="EngineSystem"/>.</summary>
internal enum SystemHook { AfterInput, FixedStep, AfterUpdate, AfterLateUpdate, EndOfFrame }

/// <summary>
/// Runs component and system callbacks so that one failing piece never stops the frame loop. An
/// exception is logged with the component's type, its object's name and the stack trace, once per
/// component and callback: a callback that throws every frame leaves one error, not one a frame.
/// Methods called by name (routines, messages, delayed calls) count as one callback per name.
/// </summary>
internal sealed class CallbackGuard
{
    private readonly Log _log;
    // What was already logged, touched only when something throws. Components that threw leave the
    // table when they are removed; systems and the render callback live as long as the engine.
    private readonly Dictionary<Component, ReportedCallbacks> _reportedComponents = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(object Owner, int Hook)> _reportedOwners = new();

    private sealed class ReportedCallbacks
    {
        public uint Plain;   // one bit per ComponentCallback
        public HashSet<(ComponentCallback, string)>? Named;

        public bool Add(ComponentCallback callback, string? name)
        {
            if (name != null) return (Named ??= new()).Add((callback, name));
            var bit = 1u << (int)callback;
            if ((Plain & bit) != 0) return false;
            Plain |= bit;
            return true;
        }
    }

    public CallbackGuard(Log log) => _log = log;

    /// <summary>Runs a callback without arguments; false when it threw.</summary>
    public bool Run(Component c, ComponentCallback callback)
    {
        Debug.Assert(callback is <= ComponentCallback.OnDestroy or ComponentCallback.OnPointerOver,
            "Callbacks with an argument go through the overload that takes a body.");
        try
        {
            switch (callback)
            {
                case ComponentCallback.Update: c.Update(); break;
                case ComponentCallback.LateUpdate: c.LateUpdate(); break;
                case ComponentCallback.FixedUpdate: c.FixedUpdate(); break;
                case ComponentCallback.Start: c.Start(); break;
                case ComponentCallback.Awake: c.Awake(); break;
                case ComponentCallback.OnEnable: c.OnEnable(); break;
                case ComponentCallback.OnDisable: c.OnDisable(); break;
                case ComponentCallback.OnDestroy: c.OnDestroy(); break;
                case ComponentCallback.OnPointerOver: c.OnPointerOver(); break;
            }
            return true;
        }
        catch (Exception e)
        {
            Report(c, callback, null, e);
            return false;
        }
    }

    /// <summary>
    /// Calls one per-frame hook on every component of <paramref name="components"/> that has started
    /// and is active and enabled. Components added by these calls wait for the next frame. The hook is
    /// a struct type argument so that the loop compiles to direct calls, as fast as a hand-written one.
    /// </summary>
    public void RunStarted<THook>(List<Component> components) where THook : struct, IFrameHook
    {
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { default(THook).Call(c); }
            catch (Exception e) { Report(c, default(THook).Callback, null, e); }
        }
    }

    /// <summary>Runs the next step of a stepped routine; false when it ended or threw.</summary>
    public bool Step(Component owner, System.Collections.IEnumerator steps, string? name)
    {
        try { return steps.MoveNext(); }
        catch (Exception e)
        {
            Report(owner, ComponentCallback.Routine, name, e);
            return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="body"/> on behalf of <paramref name="owner"/>; false when it threw. Pass a
    /// static lambda and its state so the call allocates nothing.
    /// </summary>
    public bool Run<TState>(Component owner, ComponentCallback callback, TState state, Action<TState> body, string? name = null)
    {
        try
        {
            body(state);
            return true;
        }
        catch (Exception e)
        {
            Report(owner, callback, name, e);
            return false;
        }
    }

    /// <summary>Like <see cref="Run{TState}"/> for a callback with a result; <paramref name="onError"/> when it threw.</summary>
    public TResult Evaluate<TState, TResult>(Component owner, ComponentCallback callback, TState state, Func<TState, TResult> body,
        TResult onError, string? name = null)
    {
        try { return body(state); }
        catch (Exception e)
        {
            Report(owner, callback, name, e);
            return onError;
        }
    }

    /// <summary>Runs one frame hook of a system; a failure is logged once per system and hook.</summary>
    public void Run(EngineSystem system, SystemHook hook, EngineRuntime runtime, float fixedStep = 0f)
    {
        try
        {
            switch (hook)
            {
                case SystemHook.AfterInput: system.AfterInput(runtime); break;
                case SystemHook.FixedStep: system.FixedStep(runtime, fixedStep); break;
                case SystemHook.AfterUpdate: system.AfterUpdate(runtime); break;
                case SystemHook.AfterLateUpdate: system.AfterLateUpdate(runtime); break;
                case SystemHook.EndOfFrame: system.EndOfFrame(runtime); break;
            }
        }
        catch (Exception e)
        {
            if (_reportedOwners.Add((system, (int)hook)))
                _log.Error($"{system.GetType().Name} {hook} failed: {Describe(e)}");
        }
    }

    /// <summary>Runs the host's draw callback; a failure is logged once per callback.</summary>
    public void RunRender(Action<EngineRuntime> render, EngineRuntime runtime)
    {
        try { render(runtime); }
        catch (Exception e)
        {
            if (_reportedOwners.Add((render, -1))) _log.Error($"Render failed: {Describe(e)}");
        }
    }

    /// <summary>Logs a component's exception unless this component already reported this callback.</summary>
    public void Report(Component c, ComponentCallback callback, string? name, Exception e)
    {
        if (!_reportedComponents.TryGetValue(c, out var reported))
            _reportedComponents.Add(c, reported = new ReportedCallbacks());
        if (!reported.Add(callback, name)) return;
        var what = name == null ? callback.ToString() : $"{callback} {name}";
        _log.Error($"Exception in {c.GetType().Name}.{what} on '{c.SceneObject?.Name}': {Describe(e)}");
    }

    /// <summary>Forgets what a removed component reported.</summary>
    public void Forget(Component c)
    {
        if (_reportedComponents.Count > 0) _reportedComponents.Remove(c);
    }

    private static string Describe(Exception e)
    {
        // Methods called by name throw through reflection; the cause is what matters.
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
    }
}
