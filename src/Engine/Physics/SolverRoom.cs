using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Room made ahead in the solver's own tables, so a race that reaches a new high deep into it
/// (more cars touching, waking or moving far at once than ever before, the first contact that
/// lands in a part of the contact table never used) makes no garbage. The tables are not public,
/// hence reflection; a solver version without one of them keeps only that table's garbage.
/// </summary>
internal static class SolverRoom
{
    /// <summary>Contacts each shard of the solver's contact table has room for.</summary>
    internal const int ContactsPerShard = 8;

    /// <summary>Contacts made ahead, touching at once before the solver makes a new one.</summary>
    internal const int PooledContacts = 64;

    /// <summary>Islands or contacts a step's lists hold at once, and nodes or proxies a broad-phase tree frees or moves at once.</summary>
    internal const int BusyStepRoom = 256;

    /// <summary>Contacts and connections a body has room for from the start.</summary>
    internal const int ContactRoom = 8;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Func<World, object?>? ContactTable = SolverTuning.Reader<World>("arbiters");
    private static readonly Func<World, object?>? ContactPool = SolverTuning.Reader<World>("arbiterPool");
    /// <summary>
    /// The world's lists of a step's islands and contacts: islands waking and merging, contacts
    /// begun, put off and broken in the step. Each starts at four and grew when more of them
    /// came at once than ever before (56-152 B).
    /// </summary>
    private static readonly Func<World, object?>?[] StepLists =
        new[] { "islandPool", "inactivateIslands", "deferredArbiters", "brokenArbiters", "dispatchArbiters" }
            .Select(SolverTuning.Reader<World>).ToArray();
    private static readonly Func<DynamicTree, object?>? FreeNodes = SolverTuning.Reader<DynamicTree>("freeNodes");
    private static readonly Func<DynamicTree, object?>? MovedProxies = SolverTuning.Reader<DynamicTree>("movedProxies");
    private static readonly Func<Jitter2.Dynamics.RigidBody, object?>? Contacts = SolverTuning.Reader<Jitter2.Dynamics.RigidBody>("InternalContacts");
    private static readonly Func<Jitter2.Dynamics.RigidBody, object?>? Connections = SolverTuning.Reader<Jitter2.Dynamics.RigidBody>("InternalConnections");
    private static readonly Func<Island, object?>? IslandBodies = SolverTuning.Reader<Island>("InternalBodies");

    /// <summary>
    /// A new world's tables. The contact table is split into shards (a dictionary each, about one
    /// per core) that start empty: the first contact landing in a shard made 160 B. A contact is
    /// new (40 B) whenever more pairs touch at once than ever before; the contacts made here are
    /// new ones too, taken in the same order, so the solver works exactly as it did.
    /// </summary>
    public static void ForWorld(World world)
    {
        if (ContactTable?.Invoke(world) is { } table &&
            table.GetType().GetField("dictionaries", Members)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(ContactsPerShard);
        if (ContactPool?.Invoke(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(PooledContacts);
            while (pool.Count < PooledContacts) pool.Push(new Arbiter());
        }
        foreach (var list in StepLists) EnsureCapacity(list?.Invoke(world), BusyStepRoom);
        ForTree(world.DynamicTree);
    }

    /// <summary>
    /// A broad-phase tree's (the solver's, or one of the engine's trigger trees): its list of free
    /// nodes starts at four and grew when more proxies left it at once (56 B), its list of proxies
    /// that moved out of their bounds when more moved at once (88 B).
    /// </summary>
    public static void ForTree(DynamicTree tree)
    {
        EnsureCapacity(FreeNodes?.Invoke(tree), BusyStepRoom);
        EnsureCapacity(MovedProxies?.Invoke(tree), BusyStepRoom);
    }

    /// <summary>Room in one of the solver's collections (the runtime's and the solver's own all have an EnsureCapacity).</summary>
    private static void EnsureCapacity(object? collection, int room) =>
        collection?.GetType().GetMethod("EnsureCapacity", Members, [typeof(int)])?.Invoke(collection, [room]);

    /// <summary>
    /// A new body's: its contacts and the bodies it touches live in a set and a list that start
    /// empty, so a body's first contacts (a car's first crash, a barrier's first scrape) made
    /// garbage in the middle of a race.
    /// </summary>
    public static void ForBody(Jitter2.Dynamics.RigidBody body)
    {
        MakeRoom(Contacts?.Invoke(body));
        MakeRoom(Connections?.Invoke(body));
        // Its island too: two cars that touch join one island, which grows.
        if (body.Island is { } island) MakeRoom(IslandBodies?.Invoke(island));
    }

    private static void MakeRoom(object? collection)
    {
        switch (collection)
        {
            case HashSet<Arbiter> set: set.EnsureCapacity(ContactRoom); break;
            case HashSet<Jitter2.Dynamics.RigidBody> bodies: bodies.EnsureCapacity(ContactRoom); break;
            case List<Jitter2.Dynamics.RigidBody> { Capacity: < ContactRoom } list: list.Capacity = ContactRoom; break;
        }
    }
}
