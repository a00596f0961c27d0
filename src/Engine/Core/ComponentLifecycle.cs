namespace Slipstream.Engine.Core;

/// <summary>
/// When each component is woken, enabled, started, disabled and destroyed, and which components the
/// frame loop calls for each per-frame hook. Adds during a frame take effect at once; removals are
/// queued and applied at the end of the frame, so the loop may walk the hook lists by index.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly EngineRuntime _runtime;
    private readonly ObjectRegistry _registry;
    private readonly CallbackGuard _guard;
    /// <summary>Components waiting for their Start, in the order they joined (see <see cref="Component.StartOrder"/>).</summary>
    private readonly List<Component> _pendingStart = new();
    private int _joined;
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _componentsRemoved;

    public ComponentLifecycle(EngineRuntime runtime, ObjectRegistry registry, CallbackGuard guard)
    {
        _runtime = runtime;
        _registry = registry;
        _guard = guard;
    }

    /// <summary>Components that override Update, in the order they joined.</summary>
    public List<Component> Updaters { get; } = new();
    public List<Component> LateUpdaters { get; } = new();
    public List<Component> FixedUpdaters { get; } = new();

    // ----- joining -----

    /// <summary>Brings a detached hierarchy (built or cloned) into the engine and wakes its components.</summary>
    public void Register(SceneObject root)
    {
        RegisterRecursive(root);
        WakeRecursive(root);
    }

    private void RegisterRecursive(SceneObject obj)
    {
        _registry.Add(obj, _runtime);
        // By index: a read-only list's enumerator is boxed, and road segments register hundreds of objects.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) Index(components[i]);
        for (int i = 0; i < obj.Transform.ChildCount; i++) RegisterRecursive(obj.Transform.GetChild(i).SceneObject);
    }

    private void WakeRecursive(SceneObject obj)
    {
        if (obj.ActiveInHierarchy)
        {
            // By index on the live list: a component added by an Awake is woken on adding, and
            // waking twice is harmless.
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++) Wake(comps[i]);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) WakeRecursive(obj.Transform.GetChild(i).SceneObject);
    }

    private void Index(Component c)
    {
        var hooks = ComponentHooks.For(c.GetType());
        if (hooks.Update) Updaters.Add(c);
        if (hooks.LateUpdate) LateUpdaters.Add(c);
        if (hooks.FixedUpdate) FixedUpdaters.Add(c);
        c.StartOrder = ++_joined;
        _pendingStart.Add(c);
        foreach (var s in _runtime.SystemList) s.ComponentAdded(c);
    }

    /// <summary>A component was added to a live object.</summary>
    public void ComponentAdded(Component c)
    {
        if (c.SceneObject.Runtime != _runtime) return;
        Index(c);
        _registry.StateChanged(c.SceneObject);
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    // ----- enabling -----

    /// <summary>Awake once, then OnEnable if enabled.</summary>
    private void Wake(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            _guard.Run(c, ComponentCallback.Awake);
        }
        if (c.Enabled && !c.EnableCalled && c.SceneObject.ActiveInHierarchy && !c.Destroyed)
        {
            c.EnableCalled = true;
            _guard.Run(c, ComponentCallback.OnEnable);
        }
        if (c.StartParked && c.Enabled && c.SceneObject.ActiveInHierarchy && !c.Destroyed) Requeue(c);
    }

    /// <summary>A parked component may start now: back into the queue at its place in the joining order.</summary>
    private void Requeue(Component c)
    {
        c.StartParked = false;
        int at = _pendingStart.Count;
        while (at > 0 && _pendingStart[at - 1].StartOrder > c.StartOrder) at--;
        _pendingStart.Insert(at, c);
    }

    private void Disable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        _guard.Run(c, ComponentCallback.OnDisable);
    }

    public void EnabledChanged(Component c)
    {
        if (c.SceneObject.Runtime != _runtime) return;
        _registry.StateChanged(c.SceneObject);
        if (!c.SceneObject.ActiveInHierarchy || c.Destroyed) return;
        if (c.Enabled) Wake(c);
        else Disable(c);
    }

    public void ActiveChanged(SceneObject obj, bool active)
    {
        if (obj.Runtime != _runtime) return;
        _registry.StateChanged(obj);
        // Components leave the list only at the end of the frame, so indexing the live list is safe.
        var comps = obj.Components;
        if (active)
        {
            for (int i = 0; i < comps.Count; i++) Wake(comps[i]);
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                c.RoutineEpoch++;
                Disable(c);
            }
        }
        foreach (var s in _runtime.SystemList) s.ActiveChanged(obj, active);
    }

    // ----- starting -----

    /// <summary>
    /// Start of every active, enabled component that has not started yet. One that is inactive or disabled
    /// is parked out of the queue until it is woken again (hidden screens hold hundreds of widgets that
    /// would otherwise be looked at every frame); it comes back at its place in the joining order.
    /// </summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        bool leaving = false;
        // Start may create objects whose components start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.Destroyed) { leaving = true; continue; }
            if (!c.IsActiveAndEnabled)
            {
                c.StartParked = true;
                leaving = true;
                continue;
            }
            if (!c.Awoken) continue;
            c.Started = true;
            leaving = true;
            _guard.Run(c, ComponentCallback.Start);
        }
        if (leaving) _pendingStart.RemoveAll(static c => c.Started || c.Destroyed || c.StartParked);
    }

    // ----- destroying -----

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        _destroyQueue.Add(obj);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) components[i].RoutineEpoch++;
        for (int i = 0; i < obj.Transform.ChildCount; i++) Destroy(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Marks one component for removal at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.Destroyed) return;
        component.RoutineEpoch++;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Removes what was marked for removal, with OnDisable and OnDestroy.</summary>
    public void FlushDestroyQueue()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) RemoveComponent(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
        }
        if (_destroyQueue.Count == 0) return;
        // Removal may queue more (OnDestroy destroying others); drain until stable.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsDestroyed) continue;
            // A pending object's components stay in its list while they are removed.
            var comps = obj.Components;
            for (int k = 0; k < comps.Count; k++) RemoveComponent(comps[k]);
            obj.IsDestroyed = true;
        }
        foreach (var obj in _destroyQueue) obj.Transform.DetachForDestroy();
        // Detached first: an instance object is kept only when nothing hangs below it any more.
        foreach (var obj in _destroyQueue)
            if (obj.SourcePool != null) _runtime.Instances.Destroyed(obj);
        _destroyQueue.Clear();
        _registry.RemoveDestroyed();
        CompactHookLists();
    }

    private void RemoveComponent(Component c)
    {
        if (c.Destroyed) return;
        Disable(c);
        if (c.Awoken) _guard.Run(c, ComponentCallback.OnDestroy);
        // Its routines and delayed calls see the flag and end at their next check.
        c.Destroyed = true;
        foreach (var s in _runtime.SystemList) s.ComponentRemoved(c);
        if (!c.SceneObject.IsPendingDestroy) c.SceneObject.RemoveComponentInternal(c);
        _registry.StateChanged(c.SceneObject);
        _guard.Forget(c);
        _componentsRemoved = true;
    }

    private void CompactHookLists()
    {
        if (!_componentsRemoved) return;
        _componentsRemoved = false;
        Updaters.RemoveAll(static c => c.Destroyed);
        LateUpdaters.RemoveAll(static c => c.Destroyed);
        FixedUpdaters.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
    }
}
