using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A node of the scene tree: a name, an active flag, one <see cref="Transform"/> and any number of
/// components. Structural changes (destroy) are applied at the end of the frame; activation and
/// adding components take effect at once. Objects belong to the main thread: debug builds and
/// test runs throw when another thread changes them.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyed;
    private Transform _transform;

    /// <summary>Creates an object as a root of the active scene (or of the scene being loaded).</summary>
    public SceneObject(string name = "Object", bool rect = false)
    {
        MainThread.Assert("new SceneObject");
        Name = name ?? "Object";
        var runtime = EngineRuntime.Current;
        _transform = rect ? new Engine.Core.RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        _activeInHierarchy = true;
        runtime.SceneManager.TargetSceneForNewObjects.AddRoot(this);
        runtime.InitializeComponent(_transform);
    }

    public string Name { get; set; }

    /// <summary>A small number that cameras, raycasts and blockers can filter by (0 by default).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public Transform Transform => _transform;

    /// <summary>The transform as a rectangle transform, or null for a plain one.</summary>
    public RectTransform? RectTransform => _transform as Engine.Core.RectTransform;

    /// <summary>The scene this object lives in; null once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public override bool IsDestroyed => _destroyed;

    internal bool MarkedForDestroy { get; set; }

    public void SetActive(bool value)
    {
        MainThread.Assert("SetActive");
        if (_activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        MainThread.Assert("AddComponent");
        return (T)AddComponent(new T());
    }

    public Component AddComponent(Type type)
    {
        MainThread.Assert("AddComponent");
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("not a component type: " + type.FullName, nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("cannot add a component to destroyed object '" + Name + "'");
        }
        if (component is Transform t)
        {
            // A rectangle transform replaces the plain one, as an interface element needs.
            if (t is Engine.Core.RectTransform && !typeof(Engine.Core.RectTransform).IsInstanceOfType(_transform))
            {
                ReplaceTransform(t);
                return t;
            }
            throw new InvalidOperationException("'" + Name + "' already has a transform");
        }
        component.Attach(this);
        _components.Add(component);
        EngineRuntime.Current.InitializeComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                list.Add(match);
            }
        }
        return list;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Finds an object in the loaded scenes: a plain name gives the first active object of that
    /// name in load order; a name with "/" is a path of names from a root object.
    /// </summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var runtime = EngineRuntime.Current;
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in runtime.SceneManager.LoadedScenesInOrder())
            {
                foreach (var root in scene.RootList)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy)
                    {
                        continue;
                    }
                    var found = slash < 0 ? root._transform : root._transform.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy)
                    {
                        return found.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var scene in runtime.SceneManager.LoadedScenesInOrder())
        {
            foreach (var root in scene.RootList)
            {
                var found = FindByName(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The first component of type T in the loaded scenes, in load order.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in EngineRuntime.Current.SceneManager.LoadedScenesInOrder())
        {
            foreach (var root in scene.RootList)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of type T in the loaded scenes, in load order.</summary>
    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in EngineRuntime.Current.SceneManager.LoadedScenesInOrder())
        {
            foreach (var root in scene.RootList)
            {
                root.CollectInChildren(list, includeInactive);
            }
        }
        return list;
    }

    /// <summary>
    /// Deep copy: children, components and their saved fields; references that point inside the
    /// copied tree are redirected to the copies. The copy is placed under parent (or as a root).
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        MainThread.Assert("Clone");
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("cannot clone destroyed object '" + original.Name + "'", nameof(original));
        }
        return ObjectCloner.Clone(original, parent);
    }

    /// <summary>Clones the object of a component and returns the matching component of the copy.</summary>
    public static T Clone<T>(T component, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var copy = Clone(component.SceneObject, parent);
        var index = component.SceneObject._components.IndexOf(component);
        return (T)copy._components[index];
    }

    /// <summary>Destroys an object (with its children) or a component at the end of this frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        MainThread.Assert("Destroy");
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        EngineRuntime.Current.MarkForDestroy(target);
    }

    /// <summary>Destroys at once; use only where a caller must not see the object again this frame.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        MainThread.Assert("DestroyNow");
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        EngineRuntime.Current.DestroyNow(target);
    }

    /// <summary>Moves a root object (and its tree) into the scene that survives every scene load.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        MainThread.Assert("KeepAcrossLoads");
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root._transform.Parent is not null)
        {
            root = root._transform.Parent.SceneObject;
        }
        var runtime = EngineRuntime.Current;
        var persistent = runtime.SceneManager.PersistentScene;
        if (ReferenceEquals(root.Scene, persistent))
        {
            return;
        }
        root.Scene?.RemoveRoot(root);
        persistent.AddRoot(root);
    }

    public override string ToString() => Name;

    internal List<Component> ComponentList => _components;

    internal void MarkDestroyed() => _destroyed = true;

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _transform.ChildList)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below this object and lets components follow.</summary>
    internal void RefreshHierarchy()
    {
        var parentActive = _transform.Parent is null || _transform.Parent.SceneObject.ActiveInHierarchy;
        Propagate(parentActive);
    }

    private void Propagate(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        var changed = now != _activeInHierarchy;
        _activeInHierarchy = now;
        if (changed)
        {
            var runtime = EngineRuntime.Current;
            // Index loop: a callback may add components to this object.
            for (var i = 0; i < _components.Count; i++)
            {
                runtime.OnActivationChanged(_components[i]);
            }
        }
        for (var i = 0; i < _transform.ChildList.Count; i++)
        {
            _transform.ChildList[i].SceneObject.Propagate(now);
        }
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                list.Add(match);
            }
        }
        foreach (var child in _transform.ChildList)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj._transform.ChildList)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private void ReplaceTransform(Transform replacement)
    {
        var old = _transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[0] = replacement;
        _transform = replacement;
        old.Phase = ComponentPhase.Destroyed;
        EngineRuntime.Current.InitializeComponent(replacement);
    }
}
