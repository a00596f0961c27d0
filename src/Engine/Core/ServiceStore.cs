namespace Slipstream.Engine.Core;

/// <summary>
/// A typed store of shared services, one value per type: each runtime has one (<see cref="EngineRuntime.Shared"/>)
/// for what the game shares within that engine (its single instances, its clients of outside services), so
/// engines side by side never see each other's. The class-wide names the rules give such values are thin doors
/// onto a store. A runtime's store is used on its thread alone; one made <c>shared</c> (the process's store of
/// class-wide values) may be used from several threads.
/// </summary>
public sealed class ServiceStore
{
    private readonly Dictionary<Type, object> _items = new();
    // Null for a runtime's store: one thread, no lock to pay on every look-up.
    private readonly object? _lock;

    public ServiceStore(bool shared = false) => _lock = shared ? new object() : null;

    /// <summary>The stored <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        using (Lock()) return _items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    }

    /// <summary>The stored <typeparamref name="T"/>, made by <paramref name="make"/> and kept on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        using (Lock())
        {
            if (_items.TryGetValue(typeof(T), out var v)) return (T)v;
            var made = make();
            _items[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The stored <typeparamref name="T"/>, a new one kept on first use.</summary>
    public T GetOrAdd<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>Keeps <paramref name="value"/> as the <typeparamref name="T"/>, replacing any before.</summary>
    public void Set<T>(T value) where T : class
    {
        using (Lock()) _items[typeof(T)] = value;
    }

    /// <summary>Forgets the <typeparamref name="T"/>.</summary>
    public void Remove<T>() where T : class
    {
        using (Lock()) _items.Remove(typeof(T));
    }

    private Held Lock()
    {
        if (_lock != null) Monitor.Enter(_lock);
        return new Held(_lock);
    }

    private readonly struct Held(object? held) : IDisposable
    {
        public void Dispose()
        {
            if (held != null) Monitor.Exit(held);
        }
    }

    /// <summary>A store with the same values (the values themselves are shared, not copied).</summary>
    public ServiceStore Copy()
    {
        var copy = new ServiceStore(shared: _lock != null);
        using (Lock())
            foreach (var (k, v) in _items) copy._items[k] = v;
        return copy;
    }
}
