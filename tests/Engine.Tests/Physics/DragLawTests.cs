using System.Numerics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>
/// One fixed step under drag, against the exact solution of dv/dt = a - drag v: the velocity keeps
/// e^(-x) of itself and a push adds a dt (1 - e^(-x)) / x, with x = drag * dt. The cases straddle the
/// point where the step changes how it computes the factors (x = 0.125) and reach far beyond it.
/// </summary>
public class DragLawTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    [InlineData(0.126f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void One_step_of_drag_matches_the_exact_exponential(float x)
    {
        const float dt = 0.02f, push = 10f;
        using var e = new TestEngine();
        e.Runtime.Time.FixedDeltaTime = dt;
        var coast = Build.Body(Build.Box(e, "Coast", Vector3.Zero));
        var pushed = Build.Body(Build.Box(e, "Pushed", new Vector3(10f, 0f, 0f)));
        pushed.SceneObject.AddComponent<BodyTests.ConstantForce>().force = new Vector3(0f, 0f, push);
        coast.drag = pushed.drag = x / dt;
        // One frame per fixed step; the bodies are in the solver after the first ones.
        e.Runtime.RunFrames(3, dt);

        coast.velocity = new Vector3(0f, 0f, 10f);
        pushed.velocity = new Vector3(0f, 0f, 5f);
        int steps = e.Runtime.Physics.StepCount;
        e.Runtime.RunFrames(1, dt);
        Assert.Equal(steps + 1, e.Runtime.Physics.StepCount);

        double stepX = coast.drag * dt; // as the step forms it, in float
        double decay = Math.Exp(-stepX);
        double kickScale = stepX == 0 ? 1.0 : -double.ExpM1(-stepX) / stepX;
        AssertClose(10.0 * decay, coast.velocity.Z);
        AssertClose(5.0 * decay + push * dt * kickScale, pushed.velocity.Z);
    }

    /// <summary>
    /// Drag eased in the same frame on many bodies, some sharing a value and some not, in mixed
    /// order: each body slows by its own drag (the step keeps the last factors for the next body).
    /// </summary>
    [Fact]
    public void Bodies_with_drags_changed_in_one_frame_each_slow_by_their_own()
    {
        const float dt = 0.02f;
        float[] drags = { 1f, 1f, 3f, 1f, 0.5f, 3f, 3f, 1f };
        using var e = new TestEngine();
        e.Runtime.Time.FixedDeltaTime = dt;
        var bodies = new Slipstream.Engine.Physics.RigidBody[drags.Length];
        for (int i = 0; i < drags.Length; i++)
        {
            bodies[i] = Build.Body(Build.Box(e, "Car" + i, new Vector3(3f * i, 0f, 0f)));
            bodies[i].drag = 2f;
        }
        e.Runtime.RunFrames(3, dt);

        for (int i = 0; i < drags.Length; i++)
        {
            bodies[i].drag = drags[i];
            bodies[i].velocity = new Vector3(0f, 0f, 10f);
        }
        e.Runtime.RunFrames(1, dt);

        for (int i = 0; i < drags.Length; i++)
            AssertClose(10.0 * Math.Exp(-(double)(drags[i] * dt)), bodies[i].velocity.Z);
    }

    [Fact]
    public void A_mass_change_after_an_eased_drag_pushes_with_the_new_drag()
    {
        // Traffic eases its drag every step (the short way); a later change of mass must push the body
        // with the drag it has now, exactly as a body that had that drag all along.
        const float dt = 0.02f;
        using var e = new TestEngine();
        e.Runtime.Time.FixedDeltaTime = dt;
        var eased = Build.Body(Build.Box(e, "Eased", new Vector3(0f, 0f, 0f)));
        var steady = Build.Body(Build.Box(e, "Steady", new Vector3(4f, 0f, 0f)));
        eased.drag = 3f;
        steady.drag = 0.5f;
        e.Runtime.RunFrames(3, dt);

        eased.drag = 0.5f;
        e.Runtime.RunFrames(1, dt);

        foreach (var b in new[] { eased, steady })
        {
            b.mass = 4f;
            b.velocity = Vector3.Zero;
            b.AddForce(new Vector3(0f, 0f, 200f));
        }
        e.Runtime.RunFrames(1, dt);

        Assert.Equal(steady.velocity.Z, eased.velocity.Z);
        Assert.True(steady.velocity.Z > 0f);
    }

    private static void AssertClose(double expected, float actual) =>
        Assert.True(Math.Abs(expected - actual) <= 2e-6 * Math.Max(1.0, Math.Abs(expected)),
            $"expected {expected:R}, got {actual:R}");
}
