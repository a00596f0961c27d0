using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Hosting;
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
/// One engine instance: its services, its systems, its scene objects and its frame loop. Everything a
/// component reaches (time, store, input, physics, scenes) belongs to the instance; there are no engine
/// globals. This type only puts the pieces together: the object registry, the component lifecycle, the
/// frame loop and the callback guard each live in their own type. Dispose it when done: systems such as
/// physics hold unmanaged memory.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<EngineSystem> _systems = new();
    private readonly ObjectRegistry _registry;
    private readonly EngineLoop _loop;
    private bool _disposed;

    public EngineRuntime(EngineServices services)
    {
        Services = services;
        Log = services.Log;
        Settings = services.Settings;
        Files = services.Files;
        Random = services.Random;
        App = services.App;
        Guard = new CallbackGuard(Log);
        _registry = new ObjectRegistry();
        Instances = new InstancePool(this);
        Lifecycle = new ComponentLifecycle(this, _registry, Guard);
        _loop = new EngineLoop(this, Lifecycle, Guard);
        Time = new Time();
        Prefs = new Prefs(services.PrefsStore, Log);
        Input = new InputService(services.InputDevice);
        Routines = new RoutineScheduler(this);
        Templates = new TemplateLibrary(this);
        Scenes = new SceneManager(this);
        Screen = new Screen();
        Quality = new QualitySettings();
        Quality.ApplySettings(Settings, Log);
        RenderSettings = new RenderSettings();
        Audio = new AudioSystem(services.AudioDevice);
        Physics = new PhysicsWorld(this);
        UI = new UiSystem();
        Network = new Network(services.WebTransport, services.PingTransport, services.Reachability, Log);
        RemoteSettings = new RemoteSettings(Network, Log);
        Pictures = new Slipstream.Engine.Rendering.PictureDecodes(Log);
        AddSystem(Network);
        AddSystem(Pictures);
        AddSystem(Physics);
        AddSystem(Audio);
        AddSystem(UI);
        AddSystem(new Slipstream.Engine.Animation.AnimationSystem());
    }

    public EngineServices Services { get; }
    /// <summary>Outside pictures decoded off the main thread, handed over at the start of a frame.</summary>
    public Slipstream.Engine.Rendering.PictureDecodes Pictures { get; }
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

    /// <summary>The typed store of what the game shares within this engine (one value per type).</summary>
    public ServiceStore Shared { get; } = new();
    public RenderSettings RenderSettings { get; }

    /// <summary>Runs component and system callbacks and reports their exceptions.</summary>
    internal CallbackGuard Guard { get; }

    /// <summary>Destroyed instances of recycling templates, waiting to be the next ones.</summary>
    internal InstancePool Instances { get; }

    /// <summary>Objects recycled into new instances so far (templates with <see cref="ObjectTemplate.RecycleInstances"/>).</summary>
    public int RecycledObjects => Instances.ReusedCount;

    /// <summary>Wakes, enables, starts and removes components; holds the per-frame hook lists.</summary>
    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>The recording of the run being ridden, if one is being recorded.</summary>
    public Replays.ReplayRecorder? Recorder { get; set; }

    /// <summary>The replay this runtime rides, if it rides one: its input, frame times and outside events.</summary>
    public Replays.ReplayPlayback? Playback { get; internal set; }

    /// <summary>True while this runtime rides a replay rather than a player.</summary>
    public bool IsPlayingBack => Playback != null;

    /// <summary>Where in its frame the loop is (a replay's events note it).</summary>
    public Replays.ReplayStage FrameStage { get; internal set; } = Replays.ReplayStage.BetweenFrames;

    /// <summary>Another engine's world to draw instead of this one's (a replay being watched); empty by default.</summary>
    public ShownWorld ShownWorld { get; } = new();

    /// <summary>Called between LateUpdate and the end of the frame; the window host draws here.</summary>
    public Action<EngineRuntime>? RenderCallback { get; set; }

    // ----- systems -----

    public IReadOnlyList<EngineSystem> Systems => _systems;

    internal List<EngineSystem> SystemList => _systems;

    /// <summary>
    /// Adds a system after every system of the same or a lower order, so systems of equal order run in
    /// the order they were added, however many there are (a list sort keeps that only for short lists).
    /// </summary>
    public void AddSystem(EngineSystem system)
    {
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order) at--;
        _systems.Insert(at, system);
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Disposes the systems that hold resources (the physics world's unmanaged memory); safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _systems.Count - 1; i >= 0; i--)
            if (_systems[i] is IDisposable d) d.Dispose();
    }

    // ----- frames -----

    /// <summary>
    /// Runs one frame of <paramref name="unscaledSeconds"/> of real time, in this order:
    /// input; fixed steps (FixedUpdate, physics, physics reports); Start of new components;
    /// Update; routines and delayed calls; animation; LateUpdate; render; end of frame
    /// (end-of-frame routines, removal of destroyed objects, the store's flush, a scene switch).
    /// </summary>
    public void Tick(double unscaledSeconds) => _loop.Tick(unscaledSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="step"/> seconds each (headless use).</summary>
    public void RunFrames(int frames, double step = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) _loop.Tick(step);
    }

    /// <summary>Removes every object not kept across scenes (a scene switch).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var o in _registry.ObjectList.ToArray())
        {
            if (o.Transform.Parent != null) continue;
            if (!o.KeepAcrossScenes) Destroy(o);
        }
        Lifecycle.FlushDestroyQueue();
        Instances.Clear();
        _loop.ResetFixedSteps();
    }

    // ----- objects -----

    /// <summary>Live scene objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _registry.Objects;

    /// <summary>The enabled camera of the first active object tagged "MainCamera", if any.</summary>
    public Camera? MainCamera => _registry.MainCamera;

    /// <summary>Keeps the main camera and tag look-ups up to date when a live object's tag changes.</summary>
    internal void OnTagChanged(SceneObject obj, string oldTag) => _registry.TagChanged(obj, oldTag);

    /// <summary>
    /// Bumped whenever a live object changes parent: a pass that keeps what it worked out from the
    /// hierarchy (the widget layout) compares it to tell whether it must work it out again.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void OnParentChanged() => HierarchyVersion++;

    /// <summary>Creates a live, active scene object, optionally below a parent.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        Lifecycle.Register(obj);
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null) Lifecycle.Destroy(obj);
    }

    /// <summary>Marks one component for removal at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component != null) Lifecycle.Destroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive when another scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        root.SceneObject.KeepAcrossScenes = true;
    }

    // ----- finding -----

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => _registry.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type T on active objects (or all objects), in creation order.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class =>
        _registry.FindObjectsOfType(results, includeInactive);

    /// <summary>The first active object with exactly this tag.</summary>
    public SceneObject? FindWithTag(string tag) => _registry.FindWithTag(tag);

    /// <summary>Every active object with exactly this tag, in creation order.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results) => _registry.FindObjectsWithTag(tag, results);

    /// <summary>The first active object with exactly this name.</summary>
    public SceneObject? Find(string name) => _registry.Find(name);

    // ----- templates -----

    /// <summary>Instances a copy of a template's hierarchy at its own stored pose.</summary>
    public SceneObject Instantiate(ObjectTemplate template) => template.Instantiate(this, null, null);

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(this, position, rotation);

    /// <summary>
    /// For a template that recycles its instances: makes <paramref name="instances"/> of them ahead, kept
    /// outside the scene for the first ones placed in play (a scene's build calls it, so play makes no new objects).
    /// </summary>
    public void Prewarm(ObjectTemplate template, int instances)
    {
        if (template.RecycleInstances) Instances.Prewarm(template, instances);
    }

    /// <summary>Instances a copy of a live object's hierarchy.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        ObjectTemplate.InstantiateCopy(this, original, position, rotation);

    // ----- errors -----

    /// <summary>
    /// Logs a component's exception every time it is called. Kept for the physics reports, which
    /// still catch for themselves; new code runs the callback through <see cref="Guard"/>.
    /// </summary>
}
