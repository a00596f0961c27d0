using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Input;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Net;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.Routines;
using Slipstream.Engine.Scenes;
using Slipstream.Engine.Services;
using Slipstream.Engine.Settings;
using Slipstream.Engine.Timing;
using Slipstream.Engine.UI;

namespace Slipstream.Engine.Core;

/// <summary>
/// One engine instance: its services, its scene objects and its frame loop. Everything a component
/// reaches (time, store, input, physics, scenes) belongs to the instance; there are no engine globals.
/// Dispose it when done: systems such as physics hold unmanaged memory.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<EngineSystem> _systems = new();
    private int _creationCounter;
    private double _fixedAccumulator;

    public EngineRuntime(EngineServices services)
    {
        Services = services;
        Log = services.Log;
        Settings = services.Settings;
        Files = services.Files;
        Random = services.Random;
        App = services.App;
        Time = new Time();
        Prefs = new Prefs(services.PrefsStore, Log);
        Input = new InputService(services.InputDevice);
        Routines = new RoutineScheduler(this);
        Templates = new TemplateLibrary(this);
        Scenes = new SceneManager(this);
        Screen = new Screen();
        Quality = new QualitySettings();
        RenderSettings = new RenderSettings();
        Audio = new AudioSystem(services.AudioDevice);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem();
        Network = new Network(services.WebTransport, services.PingTransport, services.Reachability, Log);
        RemoteSettings = new RemoteSettings(Network, Log);
        AddSystem(Network);
        AddSystem(Physics);
        AddSystem(Audio);
        AddSystem(UI);
        AddSystem(new Slipstream.Engine.Animation.AnimationSystem());
    }

    public EngineServices Services { get; }
    public Time Time { get; }
    public Log Log { get; }
    public Prefs Prefs { get; }
    public InputService Input { get; }
    public IRandomSource Random { get; }
    public RoutineScheduler Routines { get; }
    public TemplateLibrary Templates { get; }
    public SceneManager Scenes { get; }
    public GameFiles Files { get; }
    public GameSettings Settings { get; }
    public AppServices App { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Downloads, pings and reachability.</summary>
    public Network Network { get; }
    /// <summary>Values from the game's settings service, fetched once.</summary>
    public RemoteSettings RemoteSettings { get; }
    /// <summary>The "moved by code" notice of watched transforms (the physics world subscribes).</summary>
    internal MovedByCodeNotice TransformMovedByCode { get; } = new();
    public AudioSystem Audio { get; }
    /// <summary>Screen-space widgets: layout, clicks, toggles, drags and pointer-over reports.</summary>
    public UiSystem UI { get; }
    public Screen Screen { get; }
    public QualitySettings Quality { get; }
    public RenderSettings RenderSettings { get; }

    /// <summary>The camera tagged "MainCamera" that is active, if any.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var o in _objects)
                if (o.Tag == "MainCamera" && o.ActiveInHierarchy && !o.IsDestroyed)
                {
                    var cam = o.GetComponent<Camera>();
                    if (cam is { Enabled: true }) return cam;
                }
            return null;
        }
    }

    /// <summary>Called between LateUpdate and the end of the frame; the window host draws here.</summary>
    public Action<EngineRuntime>? RenderCallback { get; set; }

    /// <summary>Live scene objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public void AddSystem(EngineSystem system)
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Disposes the systems that hold resources (the physics world's unmanaged memory); safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _systems.Count - 1; i >= 0; i--)
            if (_systems[i] is IDisposable d) d.Dispose();
    }

    private bool _disposed;

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ----- objects -----

    /// <summary>Creates a live, active scene object, optionally below a parent.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        Register(obj);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>Brings a detached hierarchy (built or cloned) into the engine and wakes its components.</summary>
    internal void Register(SceneObject root)
    {
        RegisterRecursive(root);
        WakeRecursive(root);
    }

    private void RegisterRecursive(SceneObject obj)
    {
        obj.Runtime = this;
        obj.CreationOrder = ++_creationCounter;
        _objects.Add(obj);
        foreach (var c in obj.Components) IndexComponent(c);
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

    private void IndexComponent(Component c)
    {
        var type = c.GetType();
        var hooks = ComponentHooks.For(type);
        if (hooks.Update) _updaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
        if (hooks.FixedUpdate) _fixedUpdaters.Add(c);
        _pendingStart.Add(c);
        foreach (var s in _systems) s.ComponentAdded(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.SceneObject.Runtime != this) return;
        IndexComponent(c);
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Awake once, then OnEnable if enabled.</summary>
    private void Wake(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
        }
        if (c.Enabled && !c.EnableCalled && c.SceneObject.ActiveInHierarchy && !c.Destroyed)
        {
            c.EnableCalled = true;
            Call(c, static x => x.OnEnable());
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.SceneObject.Runtime != this || !c.SceneObject.ActiveInHierarchy || c.Destroyed) return;
        if (c.Enabled) Wake(c);
        else if (c.EnableCalled)
        {
            c.EnableCalled = false;
            Call(c, static x => x.OnDisable());
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool active)
    {
        if (obj.Runtime != this) return;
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
                if (c.EnableCalled)
                {
                    c.EnableCalled = false;
                    Call(c, static x => x.OnDisable());
                }
            }
        }
        foreach (var s in _systems) s.ActiveChanged(obj, active);
    }

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        _destroyQueue.Add(obj);
        foreach (var c in obj.Components) c.RoutineEpoch++;
        for (int i = 0; i < obj.Transform.ChildCount; i++) Destroy(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>Marks one component for removal at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.Destroyed) return;
        component.RoutineEpoch++;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Keeps a root object (and its children) alive when another scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.SceneObject.KeepAcrossScenes = true;
    }

    private void FlushDestroyQueue()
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
        _destroyQueue.Clear();
        _objects.RemoveAll(static o => o.IsDestroyed);
        CompactComponentLists();
    }

    private void RemoveComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            Call(c, static x => x.OnDisable());
        }
        if (c.Awoken) Call(c, static x => x.OnDestroy());
        // Its routines and delayed calls see the flag and end at their next check.
        c.Destroyed = true;
        foreach (var s in _systems) s.ComponentRemoved(c);
        if (!c.SceneObject.IsPendingDestroy) c.SceneObject.RemoveComponentInternal(c);
        _componentsRemoved = true;
    }

    private bool _componentsRemoved;

    private void CompactComponentLists()
    {
        if (!_componentsRemoved) return;
        _componentsRemoved = false;
        _updaters.RemoveAll(static c => c.Destroyed);
        _lateUpdaters.RemoveAll(static c => c.Destroyed);
        _fixedUpdaters.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
    }

    // ----- finding -----

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    /// <summary>The first active object with exactly this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) results.Add(o);
    }

    /// <summary>The first active object with exactly this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    // ----- templates -----

    /// <summary>Instances a copy of a template's hierarchy at its own stored pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template) => template.Instantiate(this, null, null);

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(this, position, rotation);

    /// <summary>Instances a copy of a live object's hierarchy.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation)
    {
        var copy = TemplateCloner.Clone(original, original.Name + "(Clone)");
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Register(copy);
        return copy;
    }

    // ----- errors -----

    internal void ReportException(Component c, Exception e) =>
        Log.Error($"Exception in {c.GetType().Name} on '{c.SceneObject?.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private void Call(Component c, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { ReportException(c, e); }
    }
}
