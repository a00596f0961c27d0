using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Trigger overlaps, found after the step for what moved in it. Triggers never enter the solver's
/// world: they sit in two trees of their own, one for triggers standing still (the road's) and one
/// for triggers carried by bodies. A moved trigger searches the solver's tree and both trigger trees;
/// a moved solid collider tests a cached list of the static triggers near it, and looks up the
/// carried triggers that did not move themselves. Pairs not confirmed in a step where one side moved
/// have ended.
/// </summary>
internal sealed class TriggerOverlaps
{
    private readonly TriggerPairs _pairs;
    private readonly List<ColliderEntry> _triggers = new();
    private readonly List<ColliderEntry> _moved = new(64);
    private readonly CarriedTriggerSweep _carried = new();
    private DynamicTree? _staticTriggerTree;
    private DynamicTree? _bodyTriggerTree;
    private int _bodyTriggerCount;
    /// <summary>Triggers carried by bodies that moved in this step (they are in the moved list).</summary>
    private int _movedBodyTriggers;
    /// <summary>Bumped when a trigger that does not move with a body appears, moves or goes.</summary>
    private int _staticTriggerEpoch;
    private ProxySink _sink = new(new List<IDynamicTreeProxy>(64));
    private int _stamp;


    public TriggerOverlaps(PhysicsReports reports) => _pairs = new TriggerPairs(reports);

    public int TriggerCount => _triggers.Count;

    public int OverlapCount => _pairs.Count;

    /// <summary>Makes the trigger trees, with the solver's world, with room to free nodes without garbage.</summary>
    public void CreateTrees()
    {
        _staticTriggerTree ??= NewTree();
        _bodyTriggerTree ??= NewTree();
    }

    private static DynamicTree NewTree()
    {
        var tree = new DynamicTree(static (_, _) => false);
        SolverRoom.ForTree(tree);
        return tree;
    }

    /// <summary>Starts step <paramref name="stamp"/>: nothing has moved in it yet.</summary>
    public void BeginStep(int stamp)
    {
        _stamp = stamp;
        _moved.Clear();
        _movedBodyTriggers = 0;
    }

    /// <summary>Puts a placed trigger in its tree: the carried triggers' tree when it moves with a body.</summary>
    public void AddTrigger(ColliderEntry e)
    {
        e.Proxy ??= new TriggerProxy(e);
        bool carried = e.MovesWithBody;
        e.Proxy.Tree = carried ? _bodyTriggerTree : _staticTriggerTree;
        e.Proxy.Fat = carried ? TriggerSearchBoxes.ForCarriedTrigger(e) : e.Box;
        e.Proxy.Tree!.AddProxy(e.Proxy, false);
        if (carried)
        {
            _bodyTriggerCount++;
            _carried.Add(e);
        }
        else _staticTriggerEpoch++;
        e.TriggerIndex = _triggers.Count;
        _triggers.Add(e);
    }

    /// <summary>Takes a collider out of the trigger trees and list, if it is there; its pairs stay.</summary>
    public void RemoveTrigger(ColliderEntry e)
    {
        if (e.Proxy is { Tree: not null } p)
        {
            p.Tree.RemoveProxy(p);
            if (p.Tree == _bodyTriggerTree) _bodyTriggerCount--;
            else _staticTriggerEpoch++;
            p.Tree = null;
        }
        _carried.Remove(e);
        if (e.TriggerIndex >= 0)
        {
            // Swap-remove keeps removal O(1) with hundreds of road triggers.
            var last = _triggers[^1];
            _triggers[e.TriggerIndex] = last;
            last.TriggerIndex = e.TriggerIndex;
            _triggers.RemoveAt(_triggers.Count - 1);
            e.TriggerIndex = -1;
        }
    }

    /// <summary>A trigger standing still was moved by code: its tree box follows, and every candidate list is stale.</summary>
    public void StaticTriggerMoved(ColliderEntry e)
    {
        if (e.Proxy is not { Tree: not null } p) return;
        p.Fat = e.Box;
        p.Tree.Update(p);
        _staticTriggerEpoch++;
    }

    /// <summary>Ends every overlap of a collider; the other sides get their exits with the next reports.</summary>
    public void EndPairsOf(ColliderEntry e) => _pairs.EndAllOf(e);

    /// <summary>The collider moved in this step: the overlap pass looks at it.</summary>
    public void MarkMoved(ColliderEntry e)
    {
        if (e.MovedStamp == _stamp) return;
        e.MovedStamp = _stamp;
        _moved.Add(e);
        if (e.IsTrigger && e.MovesWithBody) _movedBodyTriggers++;
    }

    /// <summary>
    /// A collider carried by a body that moved this step, at its new pose. Solid colliders meet the
    /// static triggers here, while their entries are at hand; only triggers, and solids that triggers
    /// carried by bodies may touch, go on to the overlap pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CarriedColliderMoved(ColliderEntry e, Vector3 min, Vector3 max)
    {
        if (e.IsTrigger)
        {
            CarriedTriggerMoved(e);
            return;
        }
        TestStaticTriggers(e, min, max);
        e.StaticTestStamp = _stamp;
        if (_bodyTriggerCount > 0) MarkMoved(e);
        else e.MovedStamp = _stamp;
    }

    /// <summary>A carried trigger at its new pose: its tree box follows when it leaves it, and the overlap pass looks at it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CarriedTriggerMoved(ColliderEntry e)
    {
        if (e.Proxy is { Tree: not null } p && !ColliderPose.Inside(in e.Box, in p.Fat))
        {
            p.Fat = TriggerSearchBoxes.ForCarriedTrigger(e);
            p.Tree.Update(p);
        }
        MarkMoved(e);
    }

    /// <summary>The overlap pass over what moved this step; <paramref name="solverTree"/> holds the solid colliders.</summary>
    public void FindOverlaps(DynamicTree solverTree)
    {
        var hits = _sink.Hits;
        for (int i = 0; i < _moved.Count; i++)
        {
            var e = _moved[i];
            if (e.Removed) continue;
            if (e.IsTrigger)
            {
                hits.Clear();
                solverTree.Query(ref _sink, in e.Box);
                for (int h = 0; h < hits.Count; h++)
                {
                    if (hits[h] is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry be || be == e.Owner) continue;
                    var other = be.FindByShape(s);
                    if (other != null) _pairs.Test(e, other, _stamp);
                }
                // Two triggers standing still never report, so only a carried trigger looks at the static ones.
                if (e.MovesWithBody)
                {
                    var near = StaticTriggerCandidates(e);
                    for (int h = 0; h < near.Count; h++)
                    {
                        var other = near.Entries[h];
                        if (other == e || JBoundingBox.Disjoint(in near.Boxes[h], in e.Box)) continue;
                        TestTriggers(e, other);
                    }
                }
                // Carried triggers meet each other in the sweep below; a trigger moved by code looks them up.
                if (_bodyTriggerCount > 0 && !e.MovesWithBody)
                {
                    hits.Clear();
                    _bodyTriggerTree!.Query(ref _sink, in e.Box);
                    for (int h = 0; h < hits.Count; h++)
                    {
                        var other = ((TriggerProxy)hits[h]).Entry;
                        if (other != e) TestTriggers(e, other);
                    }
                }
            }
            else
            {
                if (e.StaticTestStamp != _stamp) TestStaticTriggers(e);

                // Carried triggers that moved this step look for colliders themselves, so only the
                // ones left standing (asleep or unmoved bodies) need looking up from this side.
                if (_bodyTriggerCount > _movedBodyTriggers)
                {
                    hits.Clear();
                    _bodyTriggerTree!.Query(ref _sink, in e.Box);
                    for (int h = 0; h < hits.Count; h++)
                    {
                        var t = ((TriggerProxy)hits[h]).Entry;
                        if (t.MovedStamp != _stamp) _pairs.Test(t, e, _stamp);
                    }
                }
            }
        }
        hits.Clear();
        if (_movedBodyTriggers > 0)
        {
            var test = new TriggerPairTest(this);
            _carried.FindPairs(_stamp, ref test);
        }
        _pairs.EndUnseen(_stamp);
    }

    /// <summary>Two triggers make one pair, whichever of them finds the other: the lower id is the trigger side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestTriggers(ColliderEntry a, ColliderEntry b)
    {
        if (a.Id < b.Id) _pairs.Test(a, b, _stamp);
        else _pairs.Test(b, a, _stamp);
    }

    /// <summary>
    /// Tests a moved solid collider against the static triggers near it. While its bounds keep to
    /// its quiet box there is nothing to do (none met) or its pairs stand (held); else each candidate
    /// whose bounds meet it is tested, and it gets a new quiet box.
    /// </summary>
    private void TestStaticTriggers(ColliderEntry e) => TestStaticTriggers(e, e.Box.Min, e.Box.Max);

    /// <summary>The same for a collider whose bounds <paramref name="min"/>..<paramref name="max"/> are at hand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestStaticTriggers(ColliderEntry e, Vector3 min, Vector3 max)
    {
        ref readonly var quiet = ref e.Quiet;
        if (quiet.Holds(min, max, _staticTriggerEpoch))
        {
            if (!quiet.Touching) return;
            if (quiet.KeepsTouching(min, max))
            {
                e.HoldStamp = _stamp;
                return;
            }
        }
        TestStaticCandidates(e);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TestStaticCandidates(ColliderEntry e)
    {
        var near = StaticTriggerCandidates(e);
        var boxes = near.Boxes;
        for (int h = 0; h < near.Count; h++)
            if (!JBoundingBox.Disjoint(in boxes[h], in e.Box)) _pairs.Test(near.Entries[h], e, _stamp);
        e.Quiet = QuietBox.For(e, near, _staticTriggerEpoch);
    }

    /// <summary>
    /// The static triggers near a moved collider (solid, or a trigger carried by a body): a cached
    /// candidate list for a padded box, queried again only when the collider leaves that box or a
    /// static trigger changed. Cars cross hundreds of road triggers, so this keeps the per-step cost
    /// to a few box tests.
    /// </summary>
    private TriggerCandidates StaticTriggerCandidates(ColliderEntry e) =>
        e.CandidateEpoch == _staticTriggerEpoch && ColliderPose.Inside(in e.Box, in e.SearchBox) ? e.Candidates! : FindStaticTriggerCandidates(e);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private TriggerCandidates FindStaticTriggerCandidates(ColliderEntry e)
    {
        var candidates = e.Candidates ??= new TriggerCandidates();
        candidates.Clear();
        e.SearchBox = TriggerSearchBoxes.ForCandidates(e, _stamp);
        e.CandidateEpoch = _staticTriggerEpoch;
        var hits = _sink.Hits;
        hits.Clear();
        _staticTriggerTree!.Query(ref _sink, in e.SearchBox);
        for (int h = 0; h < hits.Count; h++) candidates.Add(((TriggerProxy)hits[h]).Entry);
        hits.Clear();
        return candidates;
    }

    private readonly struct TriggerPairTest : CarriedTriggerSweep.IPairTest
    {
        private readonly TriggerOverlaps _owner;
        public TriggerPairTest(TriggerOverlaps owner) => _owner = owner;
        public void Test(ColliderEntry a, ColliderEntry b) => _owner.TestTriggers(a, b);
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public ProxySink(List<IDynamicTreeProxy> hits) => Hits = hits;
        public readonly List<IDynamicTreeProxy> Hits;
        public void Add(in IDynamicTreeProxy item) => Hits.Add(item);
    }
}
