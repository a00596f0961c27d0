using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;

namespace Slipstream.Engine.Scenes;

/// <summary>One entry of the build list: the scene's index, name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<EngineRuntime> Build);

/// <summary>An asynchronous scene load; done once the new scene is in place.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    public SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0.9f;
}

/// <summary>
/// The build list and the active scene. Loads take effect at the end of the frame in which they are
/// asked for; an asynchronous load takes one more frame. Objects not kept alive are removed.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly List<SceneDefinition> _build = new();
    private int _pendingIndex = -1;
    private SceneLoadOperation? _pendingAsync;
    private int _pendingAsyncIndex = -1;
    private int _asyncRequestFrame;

    internal SceneManager(EngineRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneDefinition> BuildList => _build;

    /// <summary>Name of the active scene ("" before any load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Build index of the active scene (-1 before any load).</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Counts scene loads: a handle of the loaded scene, different for each load, a reload of the same scene included.</summary>
    public int ActiveSceneLoad { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Raised with the scene's name once the old scene is gone and just before the new one is built: the
    /// moment a replay's recording starts, with the clock, the store and the random numbers as the build finds them.
    /// </summary>
    public event Action<string>? SceneBuilding;

    public void Add(string name, Action<EngineRuntime> build) => _build.Add(new SceneDefinition(name, build));

    public int IndexOf(string name) => _build.FindIndex(s => s.Name == name);

    /// <summary>Asks for the scene at <paramref name="index"/>; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= _build.Count)
        {
            _runtime.Log.Error($"Scene index {index} is not in the build list.");
            return;
        }
        _pendingIndex = index;
    }

    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) { _runtime.Log.Error($"Scene '{name}' is not in the build list."); return; }
        _pendingIndex = index;
    }

    /// <summary>Starts loading a scene by name; the switch happens at the end of the next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        var index = IndexOf(name);
        if (index < 0)
        {
            _runtime.Log.Error($"Scene '{name}' is not in the build list.");
            return op;
        }
        _pendingAsync = op;
        _pendingAsyncIndex = index;
        _asyncRequestFrame = _runtime.Time.FrameCount;
        return op;
    }

    /// <summary>Builds a scene at once, outside the frame loop (host start-up and tests).</summary>
    public void LoadImmediately(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        Switch(index);
    }

    public void LoadImmediately(int index) => Switch(index);

    internal void ApplyPendingSwitch()
    {
        if (_pendingIndex >= 0)
        {
            var index = _pendingIndex;
            _pendingIndex = -1;
            Switch(index);
            return;
        }
        if (_pendingAsync != null && _runtime.Time.FrameCount > _asyncRequestFrame)
        {
            var op = _pendingAsync;
            var index = _pendingAsyncIndex;
            _pendingAsync = null;
            Switch(index);
            op.IsDone = true;
        }
    }

    private void Switch(int index)
    {
        var def = _build[index];
        // The same scene again (a run ridden again) keeps the recycled instances for its next build.
        _runtime.UnloadSceneObjects(keepInstances: index == ActiveSceneIndex);
        ActiveSceneName = def.Name;
        ActiveSceneIndex = index;
        ActiveSceneLoad++;
        _runtime.Time.MarkLevelLoaded();
        _runtime.Log.Info($"Scene '{def.Name}' loaded.");
        SceneBuilding?.Invoke(def.Name);
        def.Build(_runtime);
        SceneLoaded?.Invoke(def.Name);
    }
}
