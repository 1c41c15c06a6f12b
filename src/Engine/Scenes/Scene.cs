using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects, in the order they were created.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
    }

    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal List<SceneObject> RootList => _roots;

    /// <summary>True for the scene of objects kept across loads.</summary>
    public bool IsPersistent { get; internal init; }

    // Roots that came into the kept scene, with the scene they came from: what outlives a restart
    // there without being exempt was left behind.
    private static readonly Diagnostics.OwnedObjects<SceneObject> _kept = new("scene objects", Diagnostics.LeakKind.SceneObject,
        static o => !o.IsDestroyed && o.Scene is { IsPersistent: true } && o.Transform.Parent is null,
        static (o, from) => "'" + o.Name + "'" + (from is null ? "" : " kept from scene '" + from + "'"));

    internal void AddRoot(SceneObject obj)
    {
        if (IsPersistent)
        {
            _kept.Add(obj, obj.Scene?.Name);
        }
        obj.SetSceneRecursive(this);
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => Name;
}
