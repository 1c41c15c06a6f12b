using System.Collections;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Packages;
using Packages.Assets;
using Shell.App;
using Shell.Startup;

namespace Shell.Resources;

/// <summary>
/// Every asset the game uses comes from the package through here: short names become package
/// addresses by a rule per kind, loads complete through callbacks, and each completed load is
/// recorded under its owner's name until the owner is released. Main thread only; completions
/// arrive during the package's per-frame pump.
/// </summary>
public sealed class IResourcesManager : Component
{
    private const string ArtRoot = "Assets/Art/";
    private const string LuaFolder = "/_Lua/";

    private readonly Dictionary<string, List<Res>> _resLoad = new(StringComparer.Ordinal);
    private AssetPackage? _package;
    private Dictionary<string, int>? _uiList;
    private List<string>? _luaList = [];
    private List<AssetHandle>? _luaLoad = [];
    private readonly HashSet<PendingLoad> _pending = [];

    /// <summary>The manager of the running scene; the scripts may replace it, and every user then sees theirs.</summary>
    public static IResourcesManager? Instance { get; set; }

    /// <summary>The table the scripts handed in with <see cref="SetUIList"/>; the shell never reads it.</summary>
    public Dictionary<string, int>? UIList => _uiList;

    /// <summary>Owners and their record counts (for diagnostics and tests).</summary>
    public IReadOnlyDictionary<string, List<Res>> Records => _resLoad;

    protected override void OnCreated()
    {
        Instance = this;
        _resLoad.Clear();
        _luaList = [];
        _luaLoad = [];
    }

    // ---- typed loads -----------------------------------------------------------------------

    public void LoadUITemplate(string uiName, string name, Action<SceneObject?>? action) => LoadUITemplateAsync(uiName, name, action);

    public void LoadUITemplateAsync(string uiName, string name, Action<SceneObject?>? action) => LoadInstance(uiName, name, ResType.ui, action);

    public void LoadModel(string uiName, string name, Action<SceneObject?>? action) => LoadModelAsync(uiName, name, action);

    public void LoadModelAsync(string uiName, string name, Action<SceneObject?>? action) => LoadInstance(uiName, name, ResType.model, action);

    public void LoadSprite(string uiName, string name, Action<Sprite?>? action) => LoadSpriteAsync(uiName, name, action);

    public void LoadSpriteAsync(string uiName, string name, Action<Sprite?>? action) => LoadRecorded(uiName, name, ResType.sprite, action);

    public void LoadTexture(string uiName, string name, Action<Texture?>? action) => LoadTextureAsync(uiName, name, action);

    public void LoadTextureAsync(string uiName, string name, Action<Texture?>? action) => LoadRecorded(uiName, name, ResType.texture, action);

    /// <summary>Unlike its twin, takes the name as relative to the art root and adds the root and suffix unconditionally.</summary>
    public void LoadMaterial(string name, Action<MaterialAsset?>? action) => LoadMaterialAsync(ArtRoot + name + ".mat", action);

    public void LoadMaterialAsync(string name, Action<MaterialAsset?>? action)
    {
        var handle = GetPackage().LoadAssetAsync<MaterialAsset>(FillPath(name, typeof(MaterialAsset)));
        RestartReport.TagHandle(handle, "material " + handle.Address);
        handle.Completed += _ => action?.Invoke(handle.AssetObject as MaterialAsset);
    }

    public void LoadAudioClip(string uiName, string name, Action<AudioClip?>? action) => LoadAudioClipAsync(uiName, name, action);

    /// <summary>A playable clip; a file that is not wav, ogg or mp3 is logged with its address and the callback gets null.</summary>
    public void LoadAudioClipAsync(string uiName, string name, Action<AudioClip?>? action) => LoadRecorded(uiName, name, ResType.other, action);

    public void LoadAnimClip(string uiName, string name, Action<AnimationClipAsset?>? action) => LoadAnimClipAsync(uiName, name, action);

    public void LoadAnimClipAsync(string uiName, string name, Action<AnimationClipAsset?>? action) => LoadRecorded(uiName, name, ResType.other, action);

    public void LoadAnimController(string uiName, string name, Action<AnimatorControllerAsset?>? action) => LoadAnimControllerAsync(uiName, name, action);

    public void LoadAnimControllerAsync(string uiName, string name, Action<AnimatorControllerAsset?>? action) => LoadRecorded(uiName, name, ResType.other, action);

    /// <summary>Loads an asset of kind T by the address rule; nothing is recorded, so nobody keeps the handle.</summary>
    public void LoadAssetAsyncGeneric<T>(string name, Action<T?>? action, bool needInst) where T : class
    {
        var handle = GetPackage().LoadAssetAsync(FillPath(name, typeof(T)), typeof(T));
        RestartReport.TagHandle(handle, "unrecorded " + handle.Address);
        handle.Completed += _ =>
        {
            if (!needInst)
            {
                action?.Invoke(handle.AssetObject as T);
                return;
            }
            var inst = handle.InstantiateAsync();
            inst.Completed += _ =>
            {
                LogFailure(handle, inst);
                action?.Invoke(inst.Result as T);
            };
        };
    }

    /// <summary>Starts <see cref="LoadAssetAsyncGeneric{T}"/> and returns an empty T at once.</summary>
    public T? LoadAssetGeneric<T>(string name, Action<T?>? action, bool needInst) where T : class
    {
        LoadAssetAsyncGeneric(name, action, needInst);
        return null;
    }

    // ---- owners ----------------------------------------------------------------------------

    public void SetUIList(Dictionary<string, int>? _dic) => _uiList = _dic;

    /// <summary>Frees an owner's records at the end of this frame (see <see cref="IE_ReleaseUI"/>).</summary>
    public void ReleaseUI(string uiName, ReleaseType releaseType) => StartRoutine(IE_ReleaseUI(uiName, releaseType));

    /// <summary>
    /// At the end of the frame, walks the owner's records from the last: with <see cref="ReleaseType.release"/>
    /// every record is freed, otherwise all but <see cref="ResType.ui"/> records. An owner left with
    /// nothing is forgotten.
    /// </summary>
    public IEnumerator IE_ReleaseUI(string uiName, ReleaseType releaseType)
    {
        yield return WaitEndOfFrame.Instance;
        if (!_resLoad.TryGetValue(uiName, out var list))
        {
            yield break;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var res = list[i];
            if (releaseType == ReleaseType.release || res.type != ResType.ui)
            {
                Free(res);
                list.RemoveAt(i);
            }
        }
        if (list.Count == 0)
        {
            _resLoad.Remove(uiName);
        }
    }

    /// <summary>Frees every record of every owner now, interface instances included.</summary>
    public void ReleaseAllRes()
    {
        CancelPending();
        foreach (var list in _resLoad.Values)
        {
            foreach (var res in list)
            {
                Free(res);
            }
        }
        _resLoad.Clear();
    }

    /// <summary>Logs each owner with its record count, then each live record's kind and object name.</summary>
    public void DebugRes()
    {
        foreach (var (owner, list) in _resLoad)
        {
            var text = new StringBuilder();
            text.Append(owner).Append("     ").Append(list.Count);
            foreach (var res in list)
            {
                if (res.obj is null || res.obj is EngineObject { IsDestroyed: true })
                {
                    continue;
                }
                text.Append('\n').Append(res.type.ToString()).Append("     ").Append(NameOf(res.obj));
            }
            Log.Info(text.ToString());
        }
    }

    /// <summary>The bundle holding the first asset whose path contains address ("/_Lua/" when empty).</summary>
    public string ConvertAddressToBundle(string? address)
    {
        var fragment = string.IsNullOrEmpty(address) ? LuaFolder : address;
        var package = GetPackage();
        foreach (var path in package.GetAssetPaths())
        {
            if (path.Contains(fragment, StringComparison.Ordinal))
            {
                return package.GetBundleName(path);
            }
        }
        throw new InvalidOperationException("no sreach lua file ...");
    }

    // ---- script code -----------------------------------------------------------------------

    /// <summary>Appends every script code path of the active manifest, in order, and returns the count.</summary>
    public int GetLuaCodeNumber()
    {
        _luaList ??= [];
        foreach (var path in GetPackage().GetAssetPaths())
        {
            if (path.Contains(LuaFolder, StringComparison.Ordinal))
            {
                _luaList.Add(path);
            }
        }
        return _luaList.Count;
    }

    /// <summary>Loads each script code asset synchronously, one frame yielded after file 0, 100, 200, … and after the last.</summary>
    public IEnumerator LoadLuaCode(Action<LuaCode>? onLoad, Action? onFinish)
    {
        _luaList ??= [];
        _luaLoad ??= [];
        var package = GetPackage();
        for (var i = 0; i < _luaList.Count; i++)
        {
            var handle = package.LoadAssetSync<TextAsset>(_luaList[i]);
            RestartReport.TagHandle(handle, "script code");
            _luaLoad.Add(handle);
            onLoad?.Invoke(new LuaCode(_luaList[i], handle.AssetObject as TextAsset));
            if (i % 100 == 0)
            {
                yield return null;
            }
        }
        yield return null;
        onFinish?.Invoke();
    }

    /// <summary>Releases every code handle once; a second call does nothing.</summary>
    public void ReleaseLuaCode()
    {
        if (_luaLoad is null)
        {
            return;
        }
        foreach (var handle in _luaLoad)
        {
            handle.Release();
        }
        _luaList?.Clear();
        _luaList = null;
        _luaLoad.Clear();
        _luaLoad = null;
    }

    // ---- internals -------------------------------------------------------------------------

    /// <summary>
    /// The address rule: the kind's suffix (".template", ".png", ".mp3", ".anim", ".mat", or none);
    /// "Assets/Art/" in front unless the name contains it; the suffix added unless the result contains it.
    /// </summary>
    internal static string FillPath(string name, Type type)
    {
        var suffix = SuffixOf(type);
        var path = name.Contains(ArtRoot, StringComparison.Ordinal) ? name : ArtRoot + name;
        return path.Contains(suffix, StringComparison.Ordinal) ? path : path + suffix;
    }

    private static string SuffixOf(Type type)
    {
        if (type == typeof(SceneObject))
        {
            return ".template";
        }
        if (type == typeof(Sprite) || type == typeof(Texture))
        {
            return ".png";
        }
        if (type == typeof(AudioClip) || type == typeof(AudioClipAsset))
        {
            return ".mp3";
        }
        if (type == typeof(AnimationClipAsset))
        {
            return ".anim";
        }
        return type == typeof(MaterialAsset) ? ".mat" : "";
    }

    private AssetPackage GetPackage() => _package ??= PackageManager.GetPackage(GlobalDefine.packageName);

    private void LoadInstance(string uiName, string name, ResType type, Action<SceneObject?>? action)
    {
        var handle = GetPackage().LoadAssetAsync<SceneObject>(FillPath(name, typeof(SceneObject)));
        RestartReport.TagHandle(handle, uiName);
        var load = Track(handle, action);
        handle.Completed += _ =>
        {
            if (load.Cancelled || DroppedLate(handle, null))
            {
                return;
            }
            var inst = handle.InstantiateAsync();
            inst.Completed += _ =>
            {
                if (load.Cancelled)
                {
                    SceneObject.Destroy(inst.Result);
                    return;
                }
                if (DroppedLate(handle, inst.Result))
                {
                    return;
                }
                LogFailure(handle, inst);
                _pending.Remove(load);
                AddLoad(uiName, new Res(handle, inst.Result, type));
                (load.Action as Action<SceneObject?>)?.Invoke(inst.Result);
            };
        };
    }

    private void LoadRecorded<T>(string uiName, string name, ResType type, Action<T?>? action) where T : class
    {
        var handle = GetPackage().LoadAssetAsync<T>(FillPath(name, typeof(T)));
        RestartReport.TagHandle(handle, uiName);
        var load = Track(handle, action);
        handle.Completed += _ =>
        {
            if (load.Cancelled || DroppedLate(handle, null))
            {
                return;
            }
            _pending.Remove(load);
            var asset = handle.AssetObject as T;
            AddLoad(uiName, new Res(handle, asset, type));
            (load.Action as Action<T?>)?.Invoke(asset);
        };
    }

    // The callback sits in a holder the teardown can empty: a load still in flight when the game
    // restarts would otherwise keep its handle and the scripts' function alive until it lands.
    private PendingLoad Track(AssetHandle handle, Delegate? action)
    {
        var load = new PendingLoad(handle, action);
        _pending.Add(load);
        return load;
    }

    private void CancelPending()
    {
        foreach (var load in _pending)
        {
            load.Cancelled = true;
            load.Action = null;
            load.Handle.Release();
        }
        _pending.Clear();
    }

    private sealed class PendingLoad(AssetHandle handle, Delegate? action)
    {
        public AssetHandle Handle { get; } = handle;

        public Delegate? Action { get; set; } = action;

        public bool Cancelled { get; set; }
    }

    // A load that completes after a restart tore this manager down has nobody to release it: it
    // is let go at once (the scripts that asked are gone), instead of being recorded for good.
    private bool DroppedLate(AssetHandle handle, SceneObject? instance)
    {
        if (!IsDestroyed)
        {
            return false;
        }
        SceneObject.Destroy(instance);
        handle.Release();
        return true;
    }

    // A template that cannot be built (not JSON, a field of the wrong type, a reference to a
    // missing node) is said once, naming the template; the caller still gets null. A load that
    // failed has been logged by the package already.
    private static void LogFailure(AssetHandle handle, InstantiateOperation inst)
    {
        if (handle.Succeeded && inst.Error is { } error)
        {
            Log.Error(error);
        }
    }

    private void AddLoad(string uiName, Res res)
    {
        if (!_resLoad.TryGetValue(uiName, out var list))
        {
            list = [];
            _resLoad.Add(uiName, list);
        }
        list.Add(res);
    }

    private static void Free(Res res)
    {
        if (res.obj is SceneObject { IsDestroyed: false } so)
        {
            SceneObject.Destroy(so);
        }
        res.handle.Release();
    }

    private static string NameOf(object obj) => obj switch
    {
        SceneObject so => so.Name,
        Sprite s => s.Address ?? s.ToString(),
        Texture t => t.Address ?? t.ToString(),
        AudioClip c => c.Address ?? c.Name,
        _ => obj.ToString() ?? "",
    };
}
