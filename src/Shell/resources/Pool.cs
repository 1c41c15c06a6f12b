using Engine.Core;
using Shell.Net;

namespace Shell.Resources;

/// <summary>
/// Idle copies of one scene object, parked inactive under the holder "Pool: " + name. The pool grows
/// before it would hand out its last idle object, which is also the model new copies are made from.
/// </summary>
public sealed class Pool
{
    private readonly ThreadSafedStack<SceneObject> _stack = new();
    private readonly string _name;
    private readonly PoolInflationType _type;
    private readonly SceneObject _root;
    private int _inUsed;

    public Pool(string name, SceneObject template, SceneObject rootPoolObj, int initialCount, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(rootPoolObj);
        _name = name;
        _type = type;
        _root = new SceneObject("Pool: " + name);
        _root.Transform.SetParent(rootPoolObj.Transform);
        Startup.RestartReport.TagPooled(template, name);
        PushObject(template);
        Expand(Math.Max(initialCount, 1));
    }

    internal string Name => _name;

    internal int IdleCount => _stack.Count;

    internal int InUse => _inUsed;

    internal SceneObject Holder => _root;

    public SceneObject? Pop(bool autoActive)
    {
        if (_stack.Count == 1)
        {
            Expand(_type == PoolInflationType.DOUBLE ? _stack.Count + Math.Max(_inUsed, 0) : 1);
        }
        if (!_stack.TryPop(out var obj))
        {
            return null;
        }
        _inUsed++;
        if (autoActive)
        {
            obj.SetActive(true);
        }
        return obj;
    }

    public void Push(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Name != _name || _stack.Contains(obj))
        {
            return;
        }
        _inUsed--;
        PushObject(obj);
    }

    /// <summary>Destroys the holder and every idle object in it; handed-out objects left under it go to the active scene.</summary>
    public void Clear()
    {
        if (_root.IsDestroyed)
        {
            return;
        }
        // Handed-out objects the scripts left under the holder must not die with it. Nor may they
        // stay in the scene kept across loads, as a plain detach would leave them: in the scene
        // being played they go with it at the next scene load, as if the scripts had put them there.
        var handedOut = new List<Transform>();
        foreach (var child in _root.Transform.Children)
        {
            if (!_stack.Contains(child.SceneObject))
            {
                handedOut.Add(child);
            }
        }
        if (handedOut.Count > 0)
        {
            // A new object is made in the active scene, and a child takes its parent's scene: passing
            // through one moves a root there (no call moves a root between scenes).
            var carrier = new SceneObject("Pool: " + _name + " (handed out)");
            foreach (var child in handedOut)
            {
                child.SetParent(carrier.Transform);
                child.SetParent(null);
            }
            SceneObject.DestroyNow(carrier);
        }
        _stack.Clear();
        SceneObject.Destroy(_root);
    }

    private void PushObject(SceneObject obj)
    {
        obj.SetActive(false);
        obj.Name = _name;
        _stack.Push(obj);
        obj.Transform.SetParent(_root.Transform);
    }

    private void Expand(int expand)
    {
        if (!_stack.TryPeek(out var model))
        {
            return;
        }
        for (var i = 0; i < expand; i++)
        {
            var copy = SceneObject.Clone(model);
            Startup.RestartReport.TagPooled(copy, _name);
            PushObject(copy);
        }
    }
}
