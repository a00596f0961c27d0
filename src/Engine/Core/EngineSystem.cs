namespace Slipstream.Engine.Core;

/// <summary>
/// An engine subsystem that takes part in the frame loop (physics, UI events, animation, audio).
/// Hooks run in the frame order of <see cref="EngineRuntime.Tick"/>; all are optional.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within the same hook.</summary>
    public virtual int Order => 0;

    /// <summary>After input is polled, before the fixed steps (UI events, pointer reports).</summary>
    public virtual void AfterInput(EngineRuntime runtime) { }

    /// <summary>One physics step, after the components' FixedUpdate.</summary>
    public virtual void FixedStep(EngineRuntime runtime, float dt) { }

    /// <summary>After Update and the routines that resume after it (animation, IK).</summary>
    public virtual void AfterUpdate(EngineRuntime runtime) { }

    /// <summary>After LateUpdate, before rendering (audio mixing state, camera data).</summary>
    public virtual void AfterLateUpdate(EngineRuntime runtime) { }

    /// <summary>At the end of the frame, after destroyed objects have been removed.</summary>
    public virtual void EndOfFrame(EngineRuntime runtime) { }

    /// <summary>A component joined the engine (the object is live); systems index the ones they own.</summary>
    public virtual void ComponentAdded(Component component) { }

    /// <summary>A component is being removed for good.</summary>
    public virtual void ComponentRemoved(Component component) { }

    /// <summary>An object became active or inactive in the hierarchy.</summary>
    public virtual void ActiveChanged(SceneObject obj, bool active) { }
}
