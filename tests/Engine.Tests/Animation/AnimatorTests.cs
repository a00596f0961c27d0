/*
 * Exercises the Animator's bool parameters, its per-frame IK pass and its registration with the
 * AnimationSystem. Most tests put an Animator on a "Rider" object in a fresh TestEngine, and the
 * IK tests add an IkProbe beside it that records each callback and may run an action inside it.
 * Frames drives the passes, after which the probe's record or the animator's goals are compared.
 */
using System.Numerics;
using Slipstream.Engine.Animation;
using Slipstream.Engine.Core;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records its IK callbacks and can set goals from them.</summary>
    private sealed class IkProbe : Component
    {
        /// <summary>
        /// Kept in call order over all frames, so the length counts callbacks and the contents show
        /// the layer order.
        /// </summary>
        public readonly List<int> Layers = new();
        /// <summary>
        /// While this is null the probe only records; tests swap it between frames to change what a
        /// pass does.
        /// </summary>
        public Action<Animator>? OnPass;

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            // Recorded before the action runs, so a callback that throws still leaves its entry.
            Layers.Add(layerIndex);
            OnPass?.Invoke(GetComponent<Animator>()!);
        }
    }

    [Fact]
    public void Bool_parameters_are_false_until_set_and_names_are_exact()
    {
        using var engine = new TestEngine();
        var animator = engine.Create("Rider").AddComponent<Animator>();

        Assert.False(animator.GetBool("Dead"));
        // Asked after GetBool on purpose: reading an unknown name must not create the parameter.
        Assert.False(animator.HasParameter("Dead"));
        animator.SetBool("Dead", true);
        Assert.True(animator.GetBool("Dead"));
        Assert.False(animator.GetBool("dead"));
        animator.SetBool("Dead", false);
        Assert.False(animator.GetBool("Dead"));
        // Setting false keeps the parameter, so existence and value are separate things.
        Assert.True(animator.HasParameter("Dead"));
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(0, new int[0])]
    public void IK_pass_calls_components_on_the_animator_object_once_per_layer_each_frame(int layers, int[] perFrame)
    {
        using var engine = new TestEngine();
        var rider = engine.Create("Rider");
        rider.AddComponent<Animator>().ikLayerCount = layers;
        var probe = rider.AddComponent<IkProbe>();
        // This probe's object has no Animator, so any call it received would mean the pass reaches
        // beyond the animator's own object.
        var elsewhere = engine.Create("Other").AddComponent<IkProbe>();

        engine.Frames(3);

        // Two layers over three frames give 0, 1, 0, 1, 0, 1; zero layers give no calls.
        Assert.Equal(perFrame.Concat(perFrame).Concat(perFrame), probe.Layers);
        Assert.Empty(elsewhere.Layers);
    }

    [Fact]
    public void Disabled_animator_or_component_gets_no_IK_pass()
    {
        using var engine = new TestEngine();
        var rider = engine.Create("Rider");
        var animator = rider.AddComponent<Animator>();
        var probe = rider.AddComponent<IkProbe>();
        engine.Frames(1);
        probe.Enabled = false;
        engine.Frames(1);
        probe.Enabled = true;
        animator.Enabled = false;
        engine.Frames(1);

        // Only the first frame had both components enabled. Its single entry also shows that an
        // animator has one IK layer unless told otherwise.
        Assert.Equal(new[] { 0 }, probe.Layers);
    }

    [Fact]
    public void Goal_weights_start_each_pass_at_zero_while_goal_poses_persist()
    {
        using var engine = new TestEngine();
        var rider = engine.Create("Rider");
        var animator = rider.AddComponent<Animator>();
        var probe = rider.AddComponent<IkProbe>();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        probe.OnPass = a =>
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightFoot, 2f); // clamped
            a.SetIKRotationWeight(AvatarIKGoal.RightFoot, 0.25f);
            a.SetIKPosition(AvatarIKGoal.RightFoot, new Vector3(1, 2, 3));
            a.SetIKRotation(AvatarIKGoal.RightFoot, rotation);
        };
        engine.Frames(1);
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(0.25f, animator.GetIKRotationWeight(AvatarIKGoal.RightFoot));
        // The left foot was never set, so its zero shows that goals hold their weights separately.
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));

        // The next pass runs with nothing setting goals. Weights fall back to zero while position
        // and rotation stay, so a callback must set its weights again in every pass to keep a goal
        // in effect.
        probe.OnPass = null;
        engine.Frames(1);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(0f, animator.GetIKRotationWeight(AvatarIKGoal.RightFoot));
        Assert.Equal(new Vector3(1, 2, 3), animator.GetIKPosition(AvatarIKGoal.RightFoot));
        Assert.Equal(rotation, animator.GetIKRotation(AvatarIKGoal.RightFoot));
    }

    [Fact]
    public void An_IK_callback_that_throws_is_logged_and_the_others_still_run()
    {
        using var engine = new TestEngine();
        var rider = engine.Create("Rider");
        rider.AddComponent<Animator>();
        rider.AddComponent<IkProbe>().OnPass = _ => throw new InvalidOperationException("boom");
        var second = rider.AddComponent<IkProbe>();

        engine.Frames(2);

        // One call per frame for two frames: the exception neither ends the pass for the second
        // probe nor stops the next frame's pass.
        Assert.Equal(2, second.Layers.Count);
        Assert.True(engine.Recorder.Contains("boom"));
    }

    [Fact]
    public void Template_instances_get_their_own_parameters()
    {
        using var engine = new TestEngine();
        var template = ObjectTemplate.Build("Rider", root => root.AddComponent<Animator>().SetBool("Dead", true));
        var a = engine.Runtime.Instantiate(template).GetComponent<Animator>()!;
        var b = engine.Runtime.Instantiate(template).GetComponent<Animator>()!;

        // Both instances start with the template's true. Changing one must leave the other alone,
        // and since an unset bool reads false, the remaining true can only have come from the
        // template.
        a.SetBool("Dead", false);

        Assert.False(a.GetBool("Dead"));
        Assert.True(b.GetBool("Dead"));
    }

    [Fact]
    public void Removed_animators_leave_the_animation_system()
    {
        using var engine = new TestEngine();
        var system = engine.Runtime.GetSystem<AnimationSystem>()!;
        var rider = engine.Create("Rider");
        rider.AddComponent<Animator>();
        // Counted before any frame has run, so adding the component must register it at once.
        Assert.Equal(1, system.Count);

        engine.Runtime.Destroy(rider);
        // The count is read after a frame, so removal only has to be complete by then.
        engine.Frames(1);

        Assert.Equal(0, system.Count);
    }
}
