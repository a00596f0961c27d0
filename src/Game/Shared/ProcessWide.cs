using Slipstream.Engine.Core;

namespace Slipstream.Game.Shared;

/// <summary>
/// The class-wide values of a subsystem (the rules' static fields that last the whole process), kept in
/// the process's <see cref="ServiceStore"/>, the same kind of store each engine has for its own shared
/// values. A test takes a fresh value of its own with <see cref="Isolate"/>, which follows that test's
/// flow of control, so tests running side by side never see each other's values.
/// </summary>
public static class ProcessWide<T> where T : class, new()
{
    /// <summary>The values in force here: the caller's isolated store, else the process's.</summary>
    public static T Current => ProcessStore.Current.GetOrAdd<T>();

    /// <summary>From here on, in this flow of control, a fresh value as in a new process. Call it from synchronous code
    /// (a test's constructor or body): a value set inside an async method does not flow back out of it.</summary>
    public static void Isolate() => ProcessStore.Isolate(static s => s.Set(new T()));
}

/// <summary>The process's store of class-wide values, and the isolated copies that tests' flows of control take.</summary>
public static class ProcessStore
{
    private static readonly ServiceStore Process = new(shared: true);
    private static readonly AsyncLocal<ServiceStore?> Isolated = new();

    public static ServiceStore Current => Isolated.Value ?? Process;

    /// <summary>A copy of the store in force, changed by <paramref name="change"/>, for this flow of control from here on.</summary>
    internal static void Isolate(Action<ServiceStore> change)
    {
        // A copy, never the store in force changed in place: a flow that isolated earlier keeps what it had.
        var store = (Isolated.Value ?? Process).Copy();
        change(store);
        Isolated.Value = store;
    }
}
