using Slipstream.Engine.Rendering;

namespace Slipstream.Engine.Core;

/// <summary>
/// The live scene objects of one engine, in creation order, and the look-ups over them. The main
/// camera is tracked rather than searched for: objects tagged "MainCamera" are kept aside, and the
/// answer is worked out again only after one of them changed its tag, activity or components.
/// Look-ups by tag read the objects of that tag alone (kept in creation order), not every object:
/// the run asks for its traffic every frame among a thousand road pieces.
/// </summary>
internal sealed class ObjectRegistry
{
    public const string MainCameraTag = "MainCamera";

    private readonly List<SceneObject> _objects = new();
    // Live objects tagged MainCamera, in creation order (usually one).
    private readonly List<SceneObject> _cameraObjects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private Camera? _mainCamera;
    private bool _mainCameraStale;
    private int _creationCounter;

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Every live object, for passes that copy the list before changing it.</summary>
    public List<SceneObject> ObjectList => _objects;

    /// <summary>Adds one object (not its children) at the end of the creation order.</summary>
    public void Add(SceneObject obj, EngineRuntime runtime)
    {
        obj.Runtime = runtime;
        obj.CreationOrder = ++_creationCounter;
        _objects.Add(obj);
        TagList(obj.Tag).Add(obj);
        if (obj.Tag == MainCameraTag)
        {
            _cameraObjects.Add(obj);
            _mainCameraStale = true;
        }
    }

    /// <summary>Drops the objects marked destroyed.</summary>
    public void RemoveDestroyed()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        foreach (var list in _byTag.Values) list.RemoveAll(static o => o.IsDestroyed);
        if (_cameraObjects.RemoveAll(static o => o.IsDestroyed) > 0) _mainCameraStale = true;
    }

    // ----- main camera -----

    /// <summary>The enabled camera of the first active object tagged "MainCamera", if any.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCameraStale)
            {
                _mainCameraStale = false;
                _mainCamera = FindMainCamera();
            }
            return _mainCamera;
        }
    }

    private Camera? FindMainCamera()
    {
        foreach (var o in _cameraObjects)
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                var cam = o.GetComponent<Camera>();
                if (cam is { Enabled: true }) return cam;
            }
        return null;
    }

    /// <summary>An object's activity or components changed: the main camera may have too.</summary>
    public void StateChanged(SceneObject obj)
    {
        if (obj.Tag == MainCameraTag) _mainCameraStale = true;
    }

    /// <summary>A live object's tag changed from <paramref name="oldTag"/>.</summary>
    public void TagChanged(SceneObject obj, string oldTag)
    {
        if (obj.IsDestroyed) return;
        if (_byTag.TryGetValue(oldTag, out var old)) old.Remove(obj);
        InsertInOrder(TagList(obj.Tag), obj);
        if (oldTag == MainCameraTag)
        {
            _cameraObjects.Remove(obj);
            _mainCameraStale = true;
        }
        if (obj.Tag == MainCameraTag)
        {
            InsertInOrder(_cameraObjects, obj);
            _mainCameraStale = true;
        }
    }

    private List<SceneObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        return list;
    }

    private static void InsertInOrder(List<SceneObject> list, SceneObject obj)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].CreationOrder > obj.CreationOrder) i--;
        list.Insert(i, obj);
    }

    // ----- look-ups -----

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var o in list)
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }
}
