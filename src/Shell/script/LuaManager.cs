using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Lua;
using Lua.Runtime;
using Shell.App;
using Shell.DevTools;
using Shell.Resources;
using Shell.Startup;

namespace Shell.Script;

/// <summary>
/// Brings the scripts in and starts them: in bundle mode it fills the script code map from the
/// package (frame-sliced), then creates and starts the VM state in timed steps while the loading
/// screen shows progress, hands it to <see cref="LuaCaller"/> (which runs "Init.lua") and calls
/// "_G.Start".
/// </summary>
public sealed class LuaManager : Component
{
    public const string pathPre = "Assets/Art/_Lua/";
    public const string pathEnd = ".lua";

    public static int allCodeCount;
    public static int loadCodeCount;

    private Main? _main;
    private GameSceneManager? _manager;
    private LuaState? _luaState;

    /// <summary>The VM state; when none is held yet, the one of the looper on the script root.</summary>
    public LuaState? L
    {
        get
        {
            if (_luaState is null)
            {
                Log.Info("LuaManager: no state of its own, taking the looper's");
                _luaState = Provider.ScriptRoot?.GetComponent<LuaLooper>()?.State;
            }
            return _luaState;
        }
    }

    /// <summary>The state this manager created, without falling back to the looper's.</summary>
    internal LuaState? State => _luaState;

    private static string LoadingText => GlobalDefine.ShellText[15];

    public IEnumerator LoadStart()
    {
        _main = GetComponent<Main>();
        _manager = SceneObject.FindComponent<GameSceneManager>();
        _manager?.OnProgress(LoadingText, 0, -1);
        _manager?.OnProgressActive(true);
        yield return Pause();
        if (Provider.Development)
        {
            Log.Info("--------------->Develop Mode, Load Lua By LuaPath");
            LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
            LuaFileReader.Instance.Root = LuaConst.luaResDir;
            yield return ScriptStart.Watch(InitializeLuaState());
        }
        else
        {
            Log.Info("--------------->Not Develop Mode, Load Lua By AssetBundle");
            LuaFileReader.Instance.Mode = LuaFileMode.CodeMap;
            yield return LoadLua();
        }
    }

    private IEnumerator LoadLua()
    {
        allCodeCount = 0;
        loadCodeCount = 0;
        var resources = IResourcesManager.Instance ?? throw new InvalidOperationException("no IResourcesManager on the script root");
        allCodeCount = resources.GetLuaCodeNumber();
        _manager?.SetProgress(allCodeCount);
        yield return resources.LoadLuaCode(OnLoad, OnFinish);
    }

    /// <summary>The code-map key of a package path: the script folder and every ".lua" removed.</summary>
    public static string KeyOf(string luaKey) => luaKey.Replace(pathPre, "", StringComparison.Ordinal).Replace(pathEnd, "", StringComparison.Ordinal);

    private void OnLoad(LuaCode code)
    {
        loadCodeCount++;
        LuaFileReader.Instance.AddCode(KeyOf(code.luaKey), code.luaCode?.Bytes);
        _manager?.OnProgress(LoadingText, loadCodeCount, 0);
    }

    private void OnFinish()
    {
        _manager?.SetProgress(1);
        _manager?.OnProgress(LoadingText, 1, -1);
        Log.Info("--------------- Lua 加载完成");
        (_main ?? (Component)this).StartRoutine(ScriptStart.Watch(InitializeLuaState()));
    }

    public IEnumerator InitializeLuaState()
    {
        _main ??= GetComponent<Main>();
        yield return Step(0);

        _luaState = new LuaState(LuaFileReader.Instance) { ScriptTimeLimit = ShellConfig.ScriptTimeLimit };
        _luaState.Start();
        yield return Step(0.2f);

        ExportedClasses.Register(_luaState);
        yield return Step(0.5f);

        ExportedClasses.PrepareDelegates();
        yield return Step(0.7f);

        LuaRoutines.Attach(_luaState, (Component?)_main ?? this);
        yield return Step(0.9f);

        LuaCaller.Instance.Init(_luaState);
        yield return Step(1f);

        LuaCaller.Instance.CallGameStart();
    }

    private IEnumerator Step(float progress)
    {
        _manager?.OnProgress(LoadingText, progress, -1);
        yield return Pause();
    }

    // A development run leaves the fixed pauses out; each step still takes a frame of its own, so
    // the loading screen shows it and the steps run in the order and frames they always do.
    private static WaitSeconds? Pause() => DevPauses.Wait ? new WaitSeconds(0.5f) : null;

    /// <summary>Releases the code handles and disposes the VM state.</summary>
    public void Dispose()
    {
        IResourcesManager.Instance?.ReleaseLuaCode();
        var state = L;
        state?.Dispose();
        _luaState = null;
    }
}
