using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Physics;

/// <summary>
/// How the engine sets up the solver's world: one substep, only pairs with a dynamic body in the
/// narrow phase, a small broad-phase pair set, and room in its tables (<see cref="SolverRoom"/>).
/// Everything that depends on the solver's own internals stands here and there.
/// </summary>
internal static class SolverTuning
{
    /// <summary>Slots the solver's broad-phase pair set starts with (a power of two; half of it fills before it grows).</summary>
    internal const int InitialPairSlots = 1024;

    /// <summary>The solver's private broad-phase pair set on <see cref="DynamicTree"/>, and its slot array.</summary>
    internal const string PairSetField = "potentialPairs";
    internal const string PairSlotsField = "Slots";

    /// <summary>The log line when a solver version no longer has the pair set where the engine expects it.</summary>
    internal const string PairSetMissing =
        "Physics: the solver's broad-phase pair set was not found; it keeps its large size (about 30 µs more per step).";

    /// <summary>
    /// A new solver world, tuned; a missing pair set is logged and the world works on.
    /// <paramref name="pairSetField"/> is for tests that play a solver which renamed the field.
    /// </summary>
    public static World CreateWorld(Log log, string pairSetField = PairSetField)
    {
        var world = new World { SubstepCount = 1 };
        if (!StartPairSetSmall(world.DynamicTree, pairSetField)) log.Error(PairSetMissing);
        SolverRoom.ForWorld(world);
        world.BroadPhaseFilter = DynamicPairsOnly.Instance;
        return world;
    }

    /// <summary>
    /// The solver keeps its broad-phase pairs in an open-addressing set that never has fewer than
    /// 16,384 slots, and its narrow phase walks every slot each step: about 25-45 µs per step however
    /// few bodies there are, more than the rest of a run's physics together. A scene of a few dozen
    /// bodies holds a handful of pairs, so the set starts small; past half full it grows by itself
    /// to the solver's usual size, so nothing is lost. The set is not public, hence reflection.
    /// Returns false when the set is not where this expects it (the tree then keeps its large set);
    /// true when it was found, resized or not.
    /// </summary>
    internal static bool StartPairSetSmall(DynamicTree tree, string pairSetField = PairSetField)
    {
        const BindingFlags Inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var set = typeof(DynamicTree).GetField(pairSetField, Inst)?.GetValue(tree);
        var slots = set?.GetType().GetField(PairSlotsField, Inst);
        if (slots?.GetValue(set) is not Array current) return false;
        if (tree.HashSetInfo.Count != 0 || current.Length <= InitialPairSlots) return true;
        slots.SetValue(set, Array.CreateInstance(current.GetType().GetElementType()!, InitialPairSlots));
        return true;
    }

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A reader of a field or property called <paramref name="name"/>, or null when there is none.</summary>
    internal static Func<T, object?>? Reader<T>(string name)
    {
        if (typeof(T).GetField(name, Members) is { } field) return x => field.GetValue(x);
        if (typeof(T).GetProperty(name, Members) is { GetMethod: not null } property) return x => property.GetValue(x);
        return null;
    }

    /// <summary>
    /// Only pairs with a dynamic body reach the narrow phase: static and kinematic colliders make no
    /// contact with each other anyway, and the touching barriers of neighbouring road segments
    /// otherwise cost a full contact search every step.
    /// </summary>
    private sealed class DynamicPairsOnly : IBroadPhaseFilter
    {
        public static readonly DynamicPairsOnly Instance = new();

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb ||
            sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic;
    }
}
