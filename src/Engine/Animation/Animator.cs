using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Animation;

/// <summary>
/// Drives a rig: boolean parameters by name, and per-frame inverse-kinematics goals for the two hands and
/// feet. Each frame, after Update, the animation system poses the rig on this object
/// (<see cref="AnimatorRig"/>) from its parameters, then runs the IK pass: every enabled component on this
/// object gets <see cref="Component.OnAnimatorIK"/> once per IK layer and may set goals, which the rig then
/// reaches for. Goal weights start every pass at 0, so a component that sets nothing leaves the limbs free;
/// goal positions and rotations keep their last values.
/// </summary>
public class Animator : Component, ICloneAware
{
    /// <summary>How many layers run an IK pass each frame; each calls <see cref="Component.OnAnimatorIK"/> with its index.</summary>
    public int ikLayerCount = 1;

    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private IKGoalState[] _goals = new IKGoalState[4];

    private struct IKGoalState
    {
        public float PositionWeight;
        public float RotationWeight;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    public Animator()
    {
        for (int i = 0; i < _goals.Length; i++) _goals[i].Rotation = Quaternion.Identity;
    }

    // ----- parameters -----

    /// <summary>Sets a boolean parameter, creating it if it does not exist yet.</summary>
    public virtual void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>A boolean parameter; false when it was never set.</summary>
    public virtual bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public bool HasParameter(string name) => _bools.ContainsKey(name);

    // ----- IK goals -----

    /// <summary>How far the limb end is pulled from the animated pose to the goal position (0..1).</summary>
    public virtual void SetIKPositionWeight(AvatarIKGoal goal, float value) => _goals[Index(goal)].PositionWeight = Clamp01(value);

    /// <summary>How far the limb end turns from the animated pose to the goal rotation (0..1).</summary>
    public virtual void SetIKRotationWeight(AvatarIKGoal goal, float value) => _goals[Index(goal)].RotationWeight = Clamp01(value);

    /// <summary>The goal position in world space.</summary>
    public virtual void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[Index(goal)].Position = position;

    /// <summary>The goal rotation in world space.</summary>
    public virtual void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[Index(goal)].Rotation = rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[Index(goal)].PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[Index(goal)].RotationWeight;
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[Index(goal)].Position;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[Index(goal)].Rotation;

    private static int Index(AvatarIKGoal goal) => (int)goal & 3;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : v < 0f ? 0f : v > 1f ? 1f : v;

    // ----- evaluation (called by the animation system) -----

    /// <summary>Poses the rig for this frame and runs the IK pass; <paramref name="deltaTime"/> is scaled game time.</summary>
    internal void Evaluate(float deltaTime)
    {
        for (int i = 0; i < _goals.Length; i++)
        {
            _goals[i].PositionWeight = 0f;
            _goals[i].RotationWeight = 0f;
        }

        var rig = SceneObject.GetComponent<AnimatorRig>();
        if (rig != null && (!rig.Started || !rig.IsActiveAndEnabled)) rig = null;
        rig?.Pose(this, deltaTime);

        var components = SceneObject.Components;
        for (int layer = 0; layer < ikLayerCount; layer++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                Runtime.Guard.Run(c, ComponentCallback.OnAnimatorIK, (c, layer), static s => s.c.OnAnimatorIK(s.layer));
            }
        }

        rig?.ApplyIK(this);
    }

    public void OnCloned(Component original, Func<object?, object?> remap)
    {
        var src = (Animator)original;
        _bools = new Dictionary<string, bool>(src._bools, StringComparer.Ordinal);
        _goals = (IKGoalState[])src._goals.Clone();
    }
}

/// <summary>
/// The bones an <see cref="Animator"/> on the same object poses. Each frame the animator first asks for the
/// animated pose (<see cref="Pose"/>), then runs the IK pass, then lets the rig reach for the goals
/// (<see cref="ApplyIK"/>).
/// </summary>
public abstract class AnimatorRig : Component
{
    /// <summary>Puts the bones into this frame's animated pose, from the animator's parameters.</summary>
    protected internal abstract void Pose(Animator animator, float deltaTime);

    /// <summary>Bends the limbs towards the animator's IK goals by their weights.</summary>
    protected internal abstract void ApplyIK(Animator animator);
}

/// <summary>Runs every live animator once per frame, after Update and before LateUpdate.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();

    public override void ComponentAdded(Component component)
    {
        if (component is Animator a) _animators.Add(a);
    }

    public override void ComponentRemoved(Component component)
    {
        if (component is Animator a) _animators.Remove(a);
    }

    public int Count => _animators.Count;

    public override void AfterUpdate(EngineRuntime runtime)
    {
        float dt = runtime.Time.DeltaTime;
        // Index loop: an IK callback may add an animator; it runs from the next frame on.
        int n = _animators.Count;
        for (int i = 0; i < n && i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.Started || !a.IsActiveAndEnabled) continue;
            a.Evaluate(dt);
        }
    }
}
