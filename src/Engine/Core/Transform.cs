using System.Numerics;
using Engine.Runtime;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent-child
/// tree itself. Every scene object has exactly one.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    [LayoutField] private Vector3 _localPosition;
    [LayoutField] private Quaternion _localRotation = Quaternion.Identity;
    [LayoutField] private Vector3 _localScale = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    internal List<Transform> ChildList => _children;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Position in the parent's space (for a rectangle transform: its pivot, anchors included).</summary>
    public Vector3 LocalPosition
    {
        get => LocalOrigin();
        set => SetLocalOrigin(value);
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about the z axis in degrees (the only rotation a 2D interface uses).</summary>
    public float LocalAngle
    {
        get
        {
            var q = _localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * (180f / MathF.PI);
        }
        set => _localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Local space → parent space.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalOrigin());

    /// <summary>Local space → world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p is not null; p = p._parent)
            {
                m *= p.LocalMatrix;
            }
            return m;
        }
    }

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition += value - Position;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            var local = Vector3.Transform(value, inv);
            LocalPosition += local - Vector3.Transform(Vector3.Zero, LocalMatrix);
        }
    }

    /// <summary>Where the local origin sits in the parent's space; a rectangle transform adds its anchors.</summary>
    protected virtual Vector3 LocalOrigin() => _localPosition;

    protected virtual void SetLocalOrigin(Vector3 value) => _localPosition = value;

    /// <summary>The stored position, without what a rectangle transform derives from its anchors.</summary>
    protected Vector3 StoredLocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Moves this transform under another parent (null: a root of its scene).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        MainThread.Assert("SetParent");
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("a transform cannot become a child of itself or of its own child");
            }
        }
        var world = keepWorldPosition ? Position : default;
        var runtime = EngineRuntime.Current;
        var obj = SceneObject;
        if (_parent is null)
        {
            obj.Scene?.RemoveRoot(obj);
        }
        else
        {
            _parent._children.Remove(this);
        }
        _parent = parent;
        if (parent is null)
        {
            (obj.Scene ?? runtime.SceneManager.ActiveScene).AddRoot(obj);
        }
        else
        {
            parent._children.Add(this);
            obj.Scene?.RemoveRoot(obj);
            obj.SetSceneRecursive(parent.SceneObject.Scene);
        }
        if (keepWorldPosition)
        {
            Position = world;
        }
        obj.RefreshHierarchy();
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndex(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        MainThread.Assert("SetSiblingIndex");
        var list = _parent?._children;
        if (list is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The path of names from the root down to this object.</summary>
    public string PathFromRoot()
    {
        var parts = new Stack<string>();
        for (var p = this; p is not null; p = p._parent)
        {
            parts.Push(p.SceneObject.Name);
        }
        return string.Join('/', parts);
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }

    /// <summary>Takes the place of another transform in the tree (a plain one being upgraded).</summary>
    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent is not null)
        {
            _parent._children[_parent._children.IndexOf(old)] = this;
        }
        foreach (var c in old._children)
        {
            c._parent = this;
            _children.Add(c);
        }
        old._children.Clear();
        old._parent = null;
        CopyFrom(old);
    }
}
