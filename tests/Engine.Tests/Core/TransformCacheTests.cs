/*
 * Checks cached world poses by brute force. Recursive reference functions rebuild position,
 * rotation, scale and matrix from local values alone, and AssertFresh compares them with what the
 * transform serves. The tests share one pattern: read a pose so that a cached value can exist,
 * write to the transform or something above it, then read again. Fixed scenarios cover parent
 * moves, siblings, reparenting, a 40-deep chain, inverses and physics writes; a seeded random run
 * mixes them. The last test checks the local matrix, on which the world matrices build, against
 * plain point arithmetic.
 */
using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Tests.Core;

/// <summary>
/// World poses are cached and recomputed only when a transform or one of its ancestors was written.
/// These tests compare every cached read with a pose composed from scratch up the parent chain, which
/// must match bit for bit: the cache may never serve a stale or differently rounded value.
/// </summary>
public class TransformCacheTests
{
    // Scale, then rotation, then translation, as three matrices: not the code's own shortcut.
    private static Matrix4x4 RefLocal(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>
    /// System.Numerics multiplies row vectors, so the left matrix acts first: a point goes through
    /// its own local matrix, then the parent's, up to the root.
    /// </summary>
    private static Matrix4x4 RefLocalToWorld(Transform t) =>
        t.Parent is null ? RefLocal(t) : RefLocal(t) * RefLocalToWorld(t.Parent);

    /// <summary>
    /// Only the parent's matrix is applied, because a transform's own rotation and scale do not
    /// move its origin. A root returns its local position untouched, with no matrix rounding.
    /// </summary>
    private static Vector3 RefPosition(Transform t) =>
        t.Parent is null ? t.LocalPosition : Vector3.Transform(t.LocalPosition, RefLocalToWorld(t.Parent));

    /// <summary>
    /// The right-hand quaternion acts first, so the local turn comes before the parent's.
    /// Normalizing at each level below the root is part of the expected bits; doing it once at the
    /// end could round differently.
    /// </summary>
    private static Quaternion RefRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(RefRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplied component by component with no regard to rotation, so for turned, unevenly scaled
    /// parents this need not match the scale inside the world matrix.
    /// </summary>
    private static Vector3 RefScale(Transform t) =>
        t.Parent is null ? t.LocalScale : RefScale(t.Parent) * t.LocalScale;

    /// <summary>
    /// Compares without tolerance. Reading is also a setup step: it gives the cache a chance to
    /// fill, so the next write has something to invalidate.
    /// </summary>
    private static void AssertFresh(Transform t)
    {
        Assert.Equal(RefPosition(t), t.Position);
        Assert.Equal(RefRotation(t), t.Rotation);
        Assert.Equal(RefScale(t), t.LossyScale);
        Assert.Equal(RefLocalToWorld(t), t.LocalToWorld);
    }

    /// <summary>
    /// Builds a line of parents, root first, and needs a depth of at least 1 for callers that take
    /// the last element. Yaw grows by 7 degrees per node (node 2 has 14), so a skipped or repeated
    /// level shows up in the result. Local values are set before parenting and survive it because
    /// keepWorldPose is false.
    /// </summary>
    private static Transform[] Chain(int depth)
    {
        var chain = new Transform[depth];
        for (int i = 0; i < depth; i++)
        {
            chain[i] = new SceneObject("N" + i).Transform;
            chain[i].LocalPosition = new Vector3(0.5f, 1f, 2f);
            chain[i].LocalEulerAngles = new Vector3(3f, 7f * i, 1f);
            if (i > 0) chain[i].SetParent(chain[i - 1], keepWorldPose: false);
        }
        return chain;
    }

    [Fact]
    public void Moving_a_parent_moves_a_child_that_was_read_before()
    {
        var parent = new SceneObject("P").Transform;
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        // This read matters beyond its assertion: without it the child would have no earlier pose
        // that could go stale.
        Assert.Equal(new Vector3(0f, 0f, 1f), child.Position);

        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f);

        // Worked through: local (0, 0, 1) is scaled by 2 to (0, 0, 2), yaw 90 turns it to (2, 0,
        // 0), and the parent's position makes it (12, 0, 0). The tolerance is for the quarter
        // turn, which is not exact in floats.
        Assert.True(Vector3.Distance(new Vector3(12f, 0f, 0f), child.Position) < 1e-4f, child.Position.ToString());
        Assert.Equal(new Vector3(2f), child.LossyScale);
        AssertFresh(child);
        Assert.True(Vector3.Distance(child.Position, child.TransformPoint(Vector3.Zero)) < 1e-5f);
        // The way back: the parent's inverse must undo move, turn and scale and return the child's
        // local position.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), child.Parent!.InverseTransformPoint(child.Position)) < 1e-4f);
    }

    [Fact]
    public void Writing_a_child_leaves_the_parent_and_siblings_as_they_were()
    {
        var parent = new SceneObject("P").Transform;
        parent.Position = new Vector3(1f, 2f, 3f);
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.SetParent(parent, keepWorldPose: false);
        b.SetParent(parent, keepWorldPose: false);
        b.LocalPosition = Vector3.UnitX;
        // Both poses are read before the write to a, so the later comparison is with values served
        // earlier, not with freshly computed ones.
        var bBefore = b.Position;
        var parentBefore = parent.LocalToWorld;

        a.LocalPosition = new Vector3(0f, 5f, 0f);

        Assert.Equal(parentBefore, parent.LocalToWorld);
        Assert.Equal(bBefore, b.Position);
        Assert.Equal(new Vector3(1f, 7f, 3f), a.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_updates_the_cached_pose(bool keepWorldPose)
    {
        var first = new SceneObject("First").Transform;
        first.Position = new Vector3(5f, 0f, 0f);
        var second = new SceneObject("Second").Transform;
        second.Position = new Vector3(0f, 0f, 20f);
        second.LocalScale = new Vector3(3f);
        var child = new SceneObject("C").Transform;
        child.SetParent(first, keepWorldPose: false);
        child.LocalPosition = Vector3.UnitY;
        var grandchild = new SceneObject("G").Transform;
        grandchild.SetParent(child, keepWorldPose: false);
        grandchild.LocalPosition = Vector3.UnitY;
        // Puts the grandchild's pose, (5, 2, 0), in use before the move. It sits two levels below
        // the new parent, so the change has to reach past the child that is reparented.
        var worldBefore = grandchild.Position;

        child.SetParent(second, keepWorldPose);

        AssertFresh(child);
        AssertFresh(grandchild);
        // When the world pose is kept, the child's local values must absorb the new parent's
        // position and scale of 3. Otherwise the local values stay: the two unit steps up give 2,
        // scaled by 3 to 6, and the parent adds z = 20, hence (0, 6, 20).
        if (keepWorldPose) Assert.True(Vector3.Distance(worldBefore, grandchild.Position) < 1e-4f);
        else Assert.Equal(new Vector3(0f, 6f, 20f), grandchild.Position);

        // Detaching with the local pose kept makes the local position the world position, exactly.
        child.SetParent(null, keepWorldPose: false);
        Assert.Equal(child.LocalPosition, child.Position);
        AssertFresh(grandchild);
    }

    [Fact]
    public void A_deep_chain_follows_writes_at_any_level()
    {
        // Reading the leaf first visits the whole chain, so the later writes hit ancestors whose
        // poses were already used.
        var chain = Chain(40);
        var leaf = chain[^1];
        AssertFresh(leaf);

        chain[0].LocalPosition = new Vector3(100f, 0f, 0f);
        AssertFresh(leaf);

        // Dirty the middle, then read above it first: the upper part stays valid, the lower part is redone.
        chain[20].LocalScale = new Vector3(0.5f, 2f, 1f);
        AssertFresh(chain[19]);
        AssertFresh(chain[25]);
        // Nodes 26 to 39 have not been read since node 20 was written, so this second write above
        // them lands on a chain that is partly refreshed and partly outdated.
        chain[10].LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        AssertFresh(leaf);
        for (int i = 0; i < chain.Length; i++) AssertFresh(chain[i]);
    }

    [Fact]
    public void World_to_local_follows_the_latest_pose()
    {
        var parent = new SceneObject("P").Transform;
        var child = new SceneObject("C").Transform;
        child.SetParent(parent, keepWorldPose: false);
        parent.Position = new Vector3(1f, 0f, 0f);
        // Reads the inverse while the parent is at x = 1, so that an inverse kept past the next
        // move would be caught.
        Assert.Equal(new Vector3(-1f, 0f, 0f), child.InverseTransformPoint(Vector3.Zero));

        parent.Position = new Vector3(4f, 0f, 0f);
        child.Position = new Vector3(10f, 0f, 0f); // goes through the parent's inverse
        // 10 - 4 = 6. An inverse left over from x = 1 would give 9 instead.
        Assert.Equal(new Vector3(6f, 0f, 0f), child.LocalPosition);
        Assert.Equal(new Vector3(-10f, 0f, 0f), child.InverseTransformPoint(Vector3.Zero));
    }

    [Fact]
    public void A_physics_pose_write_moves_the_children()
    {
        var body = new SceneObject("Body").Transform;
        var part = new SceneObject("Part").Transform;
        part.SetParent(body, keepWorldPose: false);
        part.LocalPosition = Vector3.UnitZ;
        // Read and discarded, only so that the part has a pose from before the physics write.
        _ = part.Position;

        body.SetPoseFromPhysics(new Vector3(0f, 3f, 0f), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f), withRotation: true);

        AssertFresh(part);
        // Yaw of a quarter turn takes the part's (0, 0, 1) to (1, 0, 0), and the body's height
        // adds 3.
        Assert.True(Vector3.Distance(new Vector3(1f, 3f, 0f), part.Position) < 1e-5f, part.Position.ToString());
    }

    [Fact]
    public void Random_writes_reads_and_reparents_never_serve_a_stale_pose()
    {
        // The fixed seed makes a failure repeat with the same sequence of steps.
        var rng = new Random(1234);
        var nodes = new Transform[14];
        for (int i = 0; i < nodes.Length; i++) nodes[i] = new SceneObject("N" + i).Transform;
        // Gives values from -2 to 2, used as units, radians or, times 10, as degrees.
        float R() => (float)(rng.NextDouble() * 4.0 - 2.0);

        for (int step = 0; step < 3000; step++)
        {
            var t = nodes[rng.Next(nodes.Length)];
            switch (rng.Next(7))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                // The x and y scales stay between 0.5 and 2.5. A zero would leave the matrix
                // without an inverse, which writing a world position under a parent needs.
                case 2: t.LocalScale = new Vector3(0.5f + MathF.Abs(R()), 0.5f + MathF.Abs(R()), 1f); break;
                case 3: t.Position = new Vector3(R(), R(), R()); break;
                case 4:
                {
                    var p = rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Length)];
                    // Skips the node itself and what IsChildOf reports as below it: a cycle would
                    // send the recursive reference functions round without end.
                    if (p == null || (p != t && !p.IsChildOf(t))) t.SetParent(p, keepWorldPose: rng.Next(2) == 0);
                    break;
                }
                case 5: t.Rotate(new Vector3(R() * 10f, R() * 10f, 0f)); break;
                // The value 6 writes nothing, so some steps only read.
                default: break;
            }
            // Read only a few, so dirty and clean parts of the hierarchy mix between steps.
            for (int k = rng.Next(3); k > 0; k--) AssertFresh(nodes[rng.Next(nodes.Length)]);
        }
        // Covers nodes that were written but not picked for reading during the run.
        foreach (var n in nodes) AssertFresh(n);
    }

    /// <summary>
    /// Checked on points rather than against a product of matrices: a point is scaled, then turned
    /// by the rotation, then moved by the position.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 0.3f, -0.2f, 1.1f, 1f, 1f, 1f)]
    [InlineData(-4f, 0f, 9f, 2.5f, 0.7f, -0.4f, 3.6f, 3.6f, 3.6f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0.5f, -2f, 0f)]
    [InlineData(2f, -1f, 0.5f, 0.9f, 0.4f, -1.3f, 0.5f, 2f, 3f)]
    public void Local_matrix_is_scale_then_rotation_then_translation(float x, float y, float z, float yaw, float pitch, float roll, float sx, float sy, float sz)
    {
        var t = new SceneObject().Transform;
        var position = new Vector3(x, y, z);
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        var scale = new Vector3(sx, sy, sz);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
        t.LocalScale = scale;
        // The zero point isolates the translation, each unit vector one axis of scale and
        // rotation, and the last point mixes all three. The data rows include a negative and a
        // zero scale.
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1f, -2f, 3f) })
        {
            var expected = position + Vector3.Transform(p * scale, rotation);
            var actual = Vector3.Transform(p, t.LocalMatrix);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: expected {expected}, got {actual}");
        }
    }
}
