namespace Slipstream.Engine.Core;

/// <summary>An object of the scene graph: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>Creates a detached object that belongs to no engine: a template's prototype.</summary>
    public SceneObject(string name = "Object") : this(name, 0, 0) { }

    /// <summary>An object whose lists start at the sizes it will have (a copy of a template's object).</summary>
    internal SceneObject(string name, int components, int children)
    {
        Name = name;
        _components = new List<Component>(components);
        Transform = new Transform(this, children);
    }

    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            Runtime?.OnTagChanged(this, old);
        }
    }
    public Transform Transform { get; }

    /// <summary>The engine that runs this object; null for template prototypes.</summary>
    public EngineRuntime? Runtime { get; internal set; }

    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set once <see cref="EngineRuntime.Destroy(SceneObject)"/> was called; removal follows at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }
    public bool KeepAcrossScenes { get; internal set; }
    internal int CreationOrder;
    /// <summary>Scratch mark for passes that must visit each object once per frame (UI roots).</summary>
    internal int VisitStamp;

    /// <summary>
    /// Which life of this object it is: bumped when the engine recycles a destroyed instance for a new
    /// one of the same template. A reference kept across frames tells the lives apart with an
    /// <see cref="ObjectHandle"/>, whose Exists turns false for good once its life is over.
    /// </summary>
    public int Generation { get; private set; }
    /// <summary>The recycling template and slot (place in its hierarchy) this instance object was made for; null if not recycled.</summary>
    internal InstancePool.TemplatePool? SourcePool;
    internal int SourceSlot;

    /// <summary>A handle on this life of the object.</summary>
    public ObjectHandle Handle => new(this);

    /// <summary>
    /// A destroyed instance object made ready to be the prototype's copy again: a new life, detached,
    /// outside the engine, with the prototype's name, tag, activity and local pose.
    /// </summary>
    internal void ResetForReuse(SceneObject prototype, string name)
    {
        Generation++;
        Runtime = null;
        IsDestroyed = false;
        IsPendingDestroy = false;
        KeepAcrossScenes = false;
        VisitStamp = 0;
        Name = name;
        _tag = prototype._tag;
        _activeSelf = true;
        ActiveInHierarchy = true;
        Transform.ResetForReuse(prototype.Transform);
    }

    /// <summary>True while the object is in the engine and not destroyed (or about to be).</summary>
    public bool Exists => !IsDestroyed && !IsPendingDestroy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        Runtime?.OnParentChanged();
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent?.SceneObject;
        var now = _activeSelf && (parent == null || parent.ActiveInHierarchy);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            Runtime?.Lifecycle.ActiveChanged(this, now);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.RefreshActiveInHierarchy();
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("Component already attached.");
        component.SceneObject = this;
        _components.Add(component);
        Runtime?.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>The live component list, for the recycler's field copy (by index, no enumerator).</summary>
    internal List<Component> ComponentList => _components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and all descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the named public or private method on every component of this object that has it.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            var method = MethodCache.Find(c.GetType(), methodName, argument == null ? 0 : 1);
            if (method == null) continue;
            var args = argument == null ? null : new[] { argument };
            if (Runtime is { } runtime)
                runtime.Guard.Run(c, ComponentCallback.Message, (method, c, args), static s => s.method.Invoke(s.c, s.args), methodName);
            else
                method.Invoke(c, args);
        }
    }

    public override string ToString() => Name;
}
