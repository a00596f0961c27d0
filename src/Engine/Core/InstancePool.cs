namespace Slipstream.Engine.Core;

/// <summary>
/// Destroyed instances of templates that recycle (<see cref="ObjectTemplate.RecycleInstances"/>), kept
/// object by object to be the next instances of the same template, so an endless road and its traffic
/// make no new objects once they run. Each object of an instance remembers its slot (its place in the
/// template's hierarchy); a destroyed one waits out a quarantine and until the engine has let go of it
/// (physics takes removals at its next step), then joins its slot's free list. A new instance takes one
/// object per slot (a new one where the list is empty), resets it to the prototype's state (a new
/// <see cref="SceneObject.Generation"/>, fields copied from the template, collections refilled in
/// place), links the hierarchy as the template has it and joins the engine like a fresh copy: Awake,
/// OnEnable and Start in the same order. An object whose components or children were changed at run time
/// is not kept.
/// </summary>
internal sealed class InstancePool
{
    /// <summary>Frames a destroyed object waits before it is taken again, so what looked at it last frame has let go.</summary>
    public const int QuarantineFrames = 30;

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<ObjectTemplate, TemplatePool> _pools = new(ReferenceEqualityComparer.Instance);

    public InstancePool(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Objects a pool's quarantine has room for from the start (small templates: many instances).</summary>
    private const int WaitingRoom = 1024;

    internal sealed class TemplatePool
    {
        public TemplatePool(ObjectTemplate template, List<SceneObject> prototypes, List<int> parents)
        {
            Template = template;
            Prototypes = prototypes.ToArray();
            ParentSlot = parents.ToArray();
            Free = new List<SceneObject>?[Prototypes.Length];
            Building = new SceneObject[Prototypes.Length];
            // Room for a few whole instances at once: a road piece of hundreds of objects goes in one frame,
            // and traffic cleared for a respawn sends a dozen cars of one kind together.
            Waiting = new Queue<(SceneObject Object, int Frame)>(Math.Max(Prototypes.Length * 4, WaitingRoom));
        }

        public readonly ObjectTemplate Template;
        /// <summary>The prototype's objects depth first, as the cloner walks them; slot 0 is the root.</summary>
        public readonly SceneObject[] Prototypes;
        public readonly int[] ParentSlot;
        public readonly List<SceneObject>?[] Free;
        public readonly SceneObject[] Building;
        public readonly Queue<(SceneObject Object, int Frame)> Waiting;
        /// <summary>Left behind by a scene switch or a changed prototype: its objects are no longer kept.</summary>
        public bool Retired;
        /// <summary>Why its instances are always cloned; null when they are recycled.</summary>
        public string? Refusal;
        /// <summary>Objects taken again, for tests and measurements.</summary>
        public int Reused;
    }

    /// <summary>Objects recycled into instances since the engine started.</summary>
    public int ReusedCount { get; private set; }

    /// <summary>An instance of <paramref name="template"/>, from recycled objects where there are some.</summary>
    public SceneObject Instantiate(ObjectTemplate template, string cloneName)
    {
        var pool = PoolOf(template);
        if (pool.Refusal != null) return TemplateCloner.Clone(template.Prototype, cloneName);
        TakeWaiting(pool);
        var root = Build(pool, cloneName, reuse: true);
        Array.Clear(pool.Building);
        return root;
    }

    /// <summary>
    /// Makes <paramref name="instances"/> instances ahead, outside the engine, straight into the free lists
    /// (while a scene is built), so the first ones placed in play are recycled too. Nothing joins the
    /// engine: no callbacks run and no numbers are taken, so the game goes on as it would without.
    /// </summary>
    public void Prewarm(ObjectTemplate template, int instances)
    {
        var pool = PoolOf(template);
        if (pool.Refusal != null) return;
        // A pool kept from the last build of the same scene may hold enough already.
        TakeWaiting(pool);
        instances -= FreeInstances(pool);
        if (instances <= 0) return;
        var made = new SceneObject[instances * pool.Prototypes.Length];
        for (int i = 0; i < instances; i++)
        {
            Build(pool, template.Name, reuse: false);
            // While the instance is whole (its world scale is the one it will be placed with).
            foreach (var obj in pool.Building)
            {
                var comps = obj.Components;
                for (int k = 0; k < comps.Count; k++) comps[k].Prewarmed(_runtime);
            }
            Array.Copy(pool.Building, 0, made, i * pool.Prototypes.Length, pool.Prototypes.Length);
            Array.Clear(pool.Building);
        }
        // Unlinked object by object, as destroyed ones are, so each can go to a different instance.
        for (int i = 0; i < made.Length; i++)
        {
            var obj = made[i];
            obj.Transform.ResetForReuse(pool.Prototypes[obj.SourceSlot].Transform);
            (pool.Free[obj.SourceSlot] ??= new List<SceneObject>()).Add(obj);
        }
    }

    /// <summary>A destroyed instance object goes into quarantine in its template's pool.</summary>
    public void Destroyed(SceneObject obj)
    {
        var pool = obj.SourcePool!;
        if (pool.Retired || obj.Transform.ChildCount != 0)
        {
            obj.SourcePool = null;
            return;
        }
        pool.Waiting.Enqueue((obj, _runtime.Time.FrameCount));
    }

    /// <summary>A scene switch: what is kept belongs to the scene that went (its templates are made anew).</summary>
    public void Clear()
    {
        foreach (var pool in _pools.Values) Retire(pool);
        _pools.Clear();
    }

    /// <summary>
    /// The same scene loaded again: the pools of the templates the library stores are kept (with what
    /// physics keeps for their objects), so the new build places recycled instances; the pools of
    /// templates the old build made for itself go, as at a switch.
    /// </summary>
    public void KeepStored(TemplateLibrary library)
    {
        List<ObjectTemplate>? gone = null;
        foreach (var (template, pool) in _pools)
            if (!library.Holds(template))
            {
                Retire(pool);
                (gone ??= new List<ObjectTemplate>()).Add(template);
            }
        if (gone != null) foreach (var template in gone) _pools.Remove(template);
    }

    /// <summary>Whole instances the pool holds, free or waiting: the fewest objects of any slot.</summary>
    private static int FreeInstances(TemplatePool pool)
    {
        var held = new int[pool.Prototypes.Length];
        for (int slot = 0; slot < held.Length; slot++) held[slot] = pool.Free[slot]?.Count ?? 0;
        foreach (var (obj, _) in pool.Waiting) held[obj.SourceSlot]++;
        return held.Min();
    }

    /// <summary>Its objects are let go: what the engine kept for them (solver bodies) goes, and later removals treat them as gone.</summary>
    private static void Retire(TemplatePool pool)
    {
        pool.Retired = true;
        foreach (var (obj, _) in pool.Waiting) Retire(obj);
        pool.Waiting.Clear();
        foreach (var free in pool.Free)
            if (free != null)
            {
                foreach (var obj in free) Retire(obj);
                free.Clear();
            }
    }

    private static void Retire(SceneObject obj)
    {
        obj.SourcePool = null;
        var comps = obj.Components;
        for (int k = 0; k < comps.Count; k++) comps[k].Retired();
    }

    private TemplatePool PoolOf(ObjectTemplate template)
    {
        if (_pools.TryGetValue(template, out var pool) && StillMatches(pool, template.Prototype)) return pool;
        if (pool != null) Retire(pool);
        var prototypes = new List<SceneObject>();
        var parents = new List<int>();
        Walk(template.Prototype, -1, prototypes, parents);
        pool = new TemplatePool(template, prototypes, parents);
        foreach (var p in pool.Prototypes)
        {
            var comps = p.Components;
            for (int k = 0; k < comps.Count && pool.Refusal == null; k++)
                pool.Refusal = comps[k].Destroyed ? $"{p.Name} has a removed component" : InstanceReset.For(comps[k].GetType()).Refusal;
            if (pool.Refusal != null) break;
        }
        if (pool.Refusal != null) _runtime.Log.Info($"Template '{template.Name}' is cloned for every instance: {pool.Refusal}.");
        _pools[template] = pool;
        return pool;
    }

    private static void Walk(SceneObject obj, int parent, List<SceneObject> prototypes, List<int> parents)
    {
        int slot = prototypes.Count;
        prototypes.Add(obj);
        parents.Add(parent);
        for (int i = 0; i < obj.Transform.ChildCount; i++) Walk(obj.Transform.GetChild(i).SceneObject, slot, prototypes, parents);
    }

    /// <summary>The prototype still has the hierarchy the pool was made for (it may be edited between instances).</summary>
    private static bool StillMatches(TemplatePool pool, SceneObject root)
    {
        int slot = 0;
        return Matches(pool, root, ref slot) && slot == pool.Prototypes.Length;
    }

    private static bool Matches(TemplatePool pool, SceneObject obj, ref int slot)
    {
        if (slot >= pool.Prototypes.Length || !ReferenceEquals(pool.Prototypes[slot], obj)) return false;
        slot++;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            if (!Matches(pool, obj.Transform.GetChild(i).SceneObject, ref slot)) return false;
        return true;
    }

    /// <summary>Objects whose quarantine is over and that the engine has let go of join their slots' free lists.</summary>
    private void TakeWaiting(TemplatePool pool)
    {
        int now = _runtime.Time.FrameCount;
        var waiting = pool.Waiting;
        while (waiting.Count > 0)
        {
            var (obj, frame) = waiting.Peek();
            if (now - frame < QuarantineFrames || !LetGo(obj)) return;
            waiting.Dequeue();
            if (SameShape(obj, pool.Prototypes[obj.SourceSlot]))
                (pool.Free[obj.SourceSlot] ??= new List<SceneObject>(4)).Add(obj);
            else
                obj.SourcePool = null;
        }
    }

    private static bool LetGo(SceneObject obj)
    {
        var comps = obj.Components;
        for (int k = 0; k < comps.Count; k++)
            if (!comps[k].ReadyForReuse) return false;
        return true;
    }

    /// <summary>The same components, in order, as the prototype's object: none added or removed at run time.</summary>
    private static bool SameShape(SceneObject obj, SceneObject prototype)
    {
        var mine = obj.Components;
        var theirs = prototype.Components;
        if (mine.Count != theirs.Count) return false;
        for (int k = 0; k < mine.Count; k++)
            if (mine[k].GetType() != theirs[k].GetType()) return false;
        return true;
    }

    /// <summary>An instance in <see cref="TemplatePool.Building"/> (slot by slot; the caller clears it), from free objects when <paramref name="reuse"/>.</summary>
    private SceneObject Build(TemplatePool pool, string cloneName, bool reuse)
    {
        var scratch = TemplateCloner.TakeScratch();
        var built = pool.Building;
        try
        {
            var map = scratch.Map;
            var reused = scratch.Reused;
            for (int slot = 0; slot < built.Length; slot++)
            {
                var prototype = pool.Prototypes[slot];
                var free = pool.Free[slot];
                SceneObject obj;
                if (reuse && free is { Count: > 0 })
                {
                    obj = free[^1];
                    free.RemoveAt(free.Count - 1);
                    obj.ResetForReuse(prototype, prototype.Name);
                    map[prototype] = obj;
                    map[prototype.Transform] = obj.Transform;
                    var comps = obj.ComponentList;
                    var originals = prototype.Components;
                    for (int k = 0; k < comps.Count; k++)
                    {
                        comps[k].ResetLifecycleForReuse(originals[k].Enabled);
                        map[originals[k]] = comps[k];
                        scratch.Components.Add(originals[k]);
                        scratch.Copies.Add(comps[k]);
                        reused.Add(true);
                    }
                    pool.Reused++;
                    ReusedCount++;
                }
                else
                {
                    int before = scratch.Copies.Count;
                    obj = TemplateCloner.NewCopyOf(prototype, scratch);
                    obj.SourcePool = pool;
                    obj.SourceSlot = slot;
                    for (int k = before; k < scratch.Copies.Count; k++) reused.Add(false);
                }
                if (slot > 0) obj.Transform.SetParent(built[pool.ParentSlot[slot]].Transform, keepWorldPose: false);
                if (!prototype.ActiveSelf) obj.SetActive(false);
                built[slot] = obj;
            }
            var root = built[0];
            root.Name = cloneName;
            for (int i = 0; i < scratch.Components.Count; i++)
            {
                var copy = scratch.Copies[i];
                if (reused[i])
                {
                    InstanceReset.Apply(copy);
                    copy.Recycled();
                }
                TemplateCloner.CopyInto(scratch.Components[i], copy, scratch, reusing: reused[i], record: true);
            }
            return root;
        }
        finally
        {
            TemplateCloner.ReturnScratch(scratch);
        }
    }
}
