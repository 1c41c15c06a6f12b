using Engine.Core;
using Engine.Diagnostics;

namespace Shell.Resources;

/// <summary>
/// Named pools of scene objects the scripts recycle (effects, list items, floating texts). The
/// idle objects live under the hidden, inactive root "PoolManager", which survives scene loads.
/// Main thread only.
/// </summary>
public sealed class PoolManager
{
    internal const string WithdrawnMessage = "这个 InitPoll 不能用......";

    private static PoolManager? _instance;

    private Dictionary<string, Pool> _str2Pool = [];
    private Dictionary<string, bool> _str2PoolRecord = [];
    private Dictionary<string, bool> _str2load = [];
    private Dictionary<string, bool> _str2dontDestory = [];
    private readonly SceneObject _root;

    public PoolManager()
    {
        _root = new SceneObject("PoolManager");
        SceneObject.KeepAcrossLoads(_root);
        _root.SetActive(false);
    }

    /// <summary>The manager; made on first use and again after <see cref="Dispose"/>.</summary>
    public static PoolManager Instance => _instance ??= new PoolManager();

    internal static PoolManager? Current => _instance;

    internal SceneObject Root => _root;

    internal IReadOnlyDictionary<string, Pool> Pools => _str2Pool;

    /// <summary>Makes a pool from a copy of <paramref name="go"/>; false when no copy could be made.</summary>
    public bool InitPool(string name, SceneObject? go, int size, PoolInflationType type, bool dontDestory)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_str2Pool.ContainsKey(name))
        {
            if (go is null || go.IsDestroyed)
            {
                Log.Error("InitPool failed, cause cannot find template :" + name);
            }
            else
            {
                var copy = SceneObject.Clone(go);
                _str2Pool[name] = new Pool(name, copy, _root, size, type);
                _str2PoolRecord[name] = true;
            }
        }
        if (dontDestory)
        {
            _str2dontDestory[name] = true;
        }
        // Reporting success for a pool that does not exist would send the script on to empty pops.
        return _str2Pool.ContainsKey(name);
    }

    public bool InitIncreamentPool(string name, int size) => throw new InvalidOperationException(WithdrawnMessage);

    public bool InitPool(string name, int size, PoolInflationType type, bool dontDestory) => throw new InvalidOperationException(WithdrawnMessage);

    public void InitPoolAsync(string name, int size, Action? onFinish, PoolInflationType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_str2load.ContainsKey(name))
        {
            return;
        }
        if (!_str2Pool.ContainsKey(name))
        {
            _str2load[name] = true;
            // Nothing makes the pool from an asset: say so, or the script waits for a callback that never comes.
            Log.Warning("InitPoolAsync: pool '" + name + "' does not exist and is not created from an asset; no callback will follow");
            return;
        }
        onFinish?.Invoke();
    }

    public SceneObject? GetObjectFromPool(string name, bool autoActive, int autoCreate, Action<SceneObject?>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_str2Pool.TryGetValue(name, out var pool))
        {
            if (autoCreate >= 1)
            {
                throw new InvalidOperationException(WithdrawnMessage);
            }
            return null;
        }
        var obj = pool.Pop(autoActive);
        onFinish?.Invoke(obj);
        return obj;
    }

    public void GetObjectFromPoolAsync(string name, bool autoActive, int autoCreate, Action<SceneObject?>? onFinish)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_str2Pool.TryGetValue(name, out var pool))
        {
            var obj = pool.Pop(autoActive);
            onFinish?.Invoke(obj);
            return;
        }
        if (autoCreate >= 1)
        {
            InitPoolAsync(name, 0, () =>
            {
                var obj = _str2Pool[name].Pop(autoActive);
                onFinish?.Invoke(obj);
            }, PoolInflationType.INCREMENT);
        }
    }

    public bool IsPoolExist(string name) => name is not null && _str2Pool.ContainsKey(name);

    /// <summary>Takes an object back into the pool named as the object.</summary>
    public bool Collect(SceneObject obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            throw new ArgumentNullException(nameof(obj));
        }
        if (_str2Pool.TryGetValue(obj.Name, out var pool))
        {
            pool.Push(obj);
            return true;
        }
        if (_str2PoolRecord.ContainsKey(obj.Name) && !_str2dontDestory.ContainsKey(obj.Name))
        {
            SceneObject.Destroy(obj);
            return true;
        }
        return false;
    }

    public bool Collect(Transform transform)
    {
        if (transform is null || transform.IsDestroyed)
        {
            throw new ArgumentNullException(nameof(transform));
        }
        transform.LocalScale = System.Numerics.Vector3.One;
        transform.SceneObject.SetActive(false);
        transform.SetParent(null);
        return Collect(transform.SceneObject);
    }

    /// <summary>Destroys one pool's idle objects; what it handed out stays, in the active scene (see <see cref="Pool.Clear"/>).</summary>
    public void ClearPool(string name)
    {
        if (name is null || !_str2Pool.TryGetValue(name, out var pool))
        {
            return;
        }
        pool.Clear();
        _str2Pool.Remove(name);
        _str2PoolRecord.Remove(name);
        _str2dontDestory.Remove(name);
        Log.Info("--- 缓存池 清理 .. " + name);
    }

    /// <summary>Destroys every pool's idle objects; what they handed out stays, in the active scene.</summary>
    public void ClearPool()
    {
        foreach (var pool in _str2Pool.Values)
        {
            pool.Clear();
        }
        _str2Pool.Clear();
        _str2PoolRecord.Clear();
        _str2load.Clear();
        _str2dontDestory.Clear();
    }

    public void Dispose()
    {
        ClearPool();
        _str2Pool = [];
        _str2PoolRecord = [];
        _str2load = [];
        _str2dontDestory = [];
        SceneObject.Destroy(_root);
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
