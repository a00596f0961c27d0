using System.Collections;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Input;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Randomness;
using Slipstream.Engine.Routines;
using Slipstream.Engine.Scenes;
using Slipstream.Engine.Timing;

namespace Slipstream.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Callbacks, in the order the engine makes them:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component first exists on an active object;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>, only while active and enabled;</item>
/// <item>per frame: <see cref="FixedUpdate"/> per physics step, then the physics reports
/// (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollisionEnter"/>),
/// then <see cref="Update"/>, the pointer and animation hooks, then <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> when removed at the end of a frame.</item>
/// </list>
/// Disabling a component stops its frame callbacks but not its stepped routines; deactivating or
/// destroying its object stops both.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>The engine instance that runs this component.</summary>
    public EngineRuntime Runtime => SceneObject.Runtime!;

    protected Time Time => Runtime.Time;
    protected Prefs Prefs => Runtime.Prefs;
    protected InputService Input => Runtime.Input;
    protected Log Log => Runtime.Log;
    protected IRandomSource Random => Runtime.Random;
    protected PhysicsWorld Physics => Runtime.Physics;
    protected SceneManager Scenes => Runtime.Scenes;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool Destroyed;
    /// <summary>Out of the start queue while inactive or disabled before its Start (see ComponentLifecycle.RunStarts).</summary>
    internal bool StartParked;
    /// <summary>When it joined the engine: the start queue keeps this order.</summary>
    internal int StartOrder;
    /// <summary>Bumped when the object is deactivated or destroyed; routines started earlier then stop.</summary>
    internal int RoutineEpoch;
    /// <summary>Lists and arrays the cloner made for this component, in field order: a recycled instance refills these in place.</summary>
    internal object?[]? ClonedContainers;

    /// <summary>False while the engine still holds this removed component somewhere (physics takes removals at its next step).</summary>
    internal virtual bool ReadyForReuse => true;

    /// <summary>Told after a recycled component was reset, before its fields are filled (physics renumbers its kept entry).</summary>
    internal virtual void Recycled() { }

    /// <summary>Told when a kept instance will not be taken again (its scene went): let go of what was kept for it.</summary>
    internal virtual void Retired() { }

    /// <summary>
    /// Made ahead in an instance that waits outside the engine (a scene's prewarm): may make now what its
    /// first life would make, so placing it makes nothing new (physics: its collider's entry and shape).
    /// </summary>
    internal virtual void Prewarmed(EngineRuntime runtime) => MadeAhead();

    /// <summary>
    /// Called once on a recycled template's component made ahead while a scene builds (outside the engine:
    /// nothing else runs): make here what its first life keeps for every life, such as its restartable
    /// steps and their routine (<see cref="KeepRoutine"/>), so that its first life makes nothing new.
    /// </summary>
    protected virtual void MadeAhead() { }

    /// <summary>The routine <see cref="StartRoutine(ref Routine?, RestartableSteps, string?)"/> will start the steps in, made now.</summary>
    protected void KeepRoutine(ref Routine? kept, RestartableSteps steps, string? methodName)
    {
        kept ??= new Routine(this, steps, methodName);
        steps.MadeAhead();
    }

    /// <summary>Back to a fresh component's engine state for a recycled instance: not woken, started, enabled or destroyed.</summary>
    internal void ResetLifecycleForReuse(bool enabled)
    {
        _enabled = enabled;
        Awoken = Started = EnableCalled = Destroyed = StartParked = false;
        StartOrder = 0;
        // Never back to an old value: routines and delayed calls of the last life compare it and stop.
        RoutineEpoch++;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Runtime?.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True while the component is enabled on an object active in the hierarchy and not removed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject is { ActiveInHierarchy: true, IsDestroyed: false };

    public bool IsDestroyed => Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider entered a trigger on this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A new contact between this object's body or collider and another collider.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Called every frame while the pointer is over a collider of this object.</summary>
    protected internal virtual void OnPointerOver() { }
    /// <summary>Called by the animator's inverse-kinematics pass, once per IK layer per frame.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    // ----- lookups -----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();
    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    // ----- stepped routines -----

    /// <summary>Starts a stepped routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Routines.Start(this, steps, null);

    /// <summary>Starts the routine returned by this component's method of that name.</summary>
    public Routine? StartRoutine(string methodName) => Runtime.Routines.StartByName(this, methodName);

    /// <summary>
    /// Starts hand-written steps from their first step, named <paramref name="methodName"/> like the method they
    /// stand for, in the routine kept in <paramref name="kept"/> once the scheduler is done with it: a recycled
    /// component restarts its routines without garbage, with the same timing as a new routine.
    /// </summary>
    public Routine StartRoutine(ref Routine? kept, RestartableSteps steps, string? methodName)
    {
        steps.Restart();
        return Runtime.Routines.Restart(this, ref kept, steps, methodName);
    }

    /// <summary>Stops every running routine of this component started under that method name.</summary>
    public void StopRoutine(string methodName) => Runtime.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the named method after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Runtime.Routines.Invoke(this, methodName, seconds);

    public void CancelInvoke(string methodName) => Runtime.Routines.CancelInvoke(this, methodName);

    /// <summary>Calls the named method on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    // ----- objects -----

    public void Destroy(SceneObject obj) => Runtime.Destroy(obj);
    public void Destroy(Component component) => Runtime.Destroy(component);
    public void DontDestroyOnLoad(SceneObject obj) => Runtime.DontDestroyOnLoad(obj);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
