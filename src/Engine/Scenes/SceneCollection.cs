using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// The loaded scenes of one engine run, plus the scene of objects kept across loads. Loads
/// requested with <see cref="LoadAsync"/> are carried out at the start of the next frame.
/// </summary>
public sealed class SceneCollection
{
    private readonly EngineRuntime _runtime;
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _queue = [];
    private Scene? _loading;

    internal SceneCollection(EngineRuntime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("KeptAcrossLoads") { IsLoaded = true, IsPersistent = true };
        var first = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(first);
    }

    public SceneCatalog Catalog { get; } = new();

    /// <summary>Raised on the main thread after a scene has loaded and its objects were created.</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene new objects go to: the last scene loaded.</summary>
    public Scene ActiveScene => _loaded[^1];

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    internal Scene TargetSceneForNewObjects => _loading ?? ActiveScene;

    /// <summary>The persistent scene first (it holds what was loaded earliest), then the loaded scenes.</summary>
    internal IEnumerable<Scene> LoadedScenesInOrder()
    {
        yield return PersistentScene;
        for (var i = 0; i < _loaded.Count; i++)
        {
            yield return _loaded[i];
        }
    }

    /// <summary>Starts loading a scene by name; the returned operation finishes once it is loaded.</summary>
    public SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        MainThread.Assert("LoadAsync");
        ArgumentNullException.ThrowIfNull(name);
        var op = new SceneLoadOperation(name, mode);
        _queue.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (the first scene of a run).</summary>
    public Scene? LoadNow(string name, LoadMode mode = LoadMode.Single)
    {
        MainThread.Assert("LoadNow");
        var op = new SceneLoadOperation(name, mode);
        Load(op);
        return op.Scene;
    }

    internal void ProcessQueue()
    {
        if (_queue.Count == 0)
        {
            return;
        }
        var pending = _queue.ToArray();
        _queue.Clear();
        foreach (var op in pending)
        {
            Load(op);
        }
    }

    private void Load(SceneLoadOperation op)
    {
        var json = Catalog.Find(op.SceneName);
        if (json is null)
        {
            var message = "Scene '" + op.SceneName + "' couldn't be loaded: it is not in the scene catalog";
            Log.Error(message);
            op.Finish(message);
            return;
        }
        if (op.Mode == LoadMode.Single)
        {
            foreach (var scene in _loaded)
            {
                foreach (var root in scene.RootList.ToArray())
                {
                    _runtime.DestroyNow(root);
                }
                scene.IsLoaded = false;
            }
            _loaded.Clear();
        }
        var fresh = new Scene(op.SceneName);
        _loaded.Add(fresh);
        _loading = fresh;
        try
        {
            LayoutReader.Build(json, null, "scene " + op.SceneName);
        }
        catch (LayoutFormatException ex)
        {
            Log.Error(ex.Message);
            _loading = null;
            fresh.IsLoaded = true;
            op.Scene = fresh;
            op.Finish(ex.Message);
            return;
        }
        finally
        {
            _loading = null;
        }
        fresh.IsLoaded = true;
        op.Scene = fresh;
        op.Finish();
        SceneLoaded?.Invoke(fresh, op.Mode);
    }
}
