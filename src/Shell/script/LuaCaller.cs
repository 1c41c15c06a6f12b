using System.Diagnostics.CodeAnalysis;
using Engine.Diagnostics;
using Engine.Scenes;
using Lua;
using Lua.Runtime;
using Shell.App;

namespace Shell.Script;

/// <summary>
/// The one way into the scripts: once a state is handed over by <see cref="Init"/>, it looks the
/// script's global functions up once and relays every event of the shell to them. Before
/// <see cref="Init"/>, and for any global the scripts did not define by the end of "Init.lua",
/// the relay does nothing. A script error inside a relay is raised to the relay's caller as a
/// <see cref="LuaException"/>.
/// </summary>
public sealed class LuaCaller
{
    private static LuaCaller? _instance;

    private LuaState? _luaState;
    private LuaLooper? _luaLooper;

    // The script functions, in this order; empty until Init.
    private LuaFunction? _gameStart;
    private LuaFunction? _gameFixedUpdate;
    private LuaFunction? _gameUpdate;
    private LuaFunction? _gameLateUpdate;
    private LuaFunction? _gameOnFocus;
    private LuaFunction? _gameOnPause;
    private LuaFunction? _gameOnQuit;
    private LuaFunction? _gameOnSceneLoaded;
    private LuaFunction? _gameEscKeyCode;
    private LuaFunction? _gameSessionStateChanged;
    private LuaFunction? _gameReconnect;
    private LuaFunction? _webRequestResult;
    private LuaFunction? _webRequestFailed;
    private LuaFunction? _luaResRelease;
    private LuaFunction? _luaException;
    private LuaFunction? _sdkLogin;
    private LuaFunction? _sdkLogout;
    private LuaFunction? _sdlPay;
    private LuaFunction? _sdkHWLogin;
    private LuaFunction? _sdkMiLogin;
    private LuaFunction? _sdkVivoLogin;

    // The escape stack's pop (see EscapeStackCode), made with the state.
    private LuaFunction? _escapePop;

    internal LuaCaller()
    {
    }

    /// <summary>The singleton, created on first use.</summary>
    public static LuaCaller Instance => _instance ??= new LuaCaller();

    /// <summary>The state handed over by <see cref="Init"/>, if any.</summary>
    internal LuaState? State => _luaState;

    /// <summary>The looper component given the state by <see cref="Init"/>, if any.</summary>
    internal LuaLooper? Looper => _luaLooper;

    /// <summary>
    /// Takes a started state with its classes registered: opens the native modules, sets up the
    /// looper, runs "Init.lua" and binds the script's globals. A failure in "Init.lua" raises, and
    /// nothing is bound.
    /// </summary>
    public void Init(LuaState ls)
    {
        ArgumentNullException.ThrowIfNull(ls, nameof(ls));
        _luaState = ls;
        OpenLibs();
        SetupLuaLooper();
        _escapePop = _luaState.Eval<LuaFunction>(EscapeStackCode, "=EscapeStack");
        _luaState.DoFile("Init.lua");
        BindFunctions();
    }

    /// <summary>Stops the three per-frame relays until the next <see cref="Init"/>.</summary>
    public void StopUpdate()
    {
        _gameUpdate = null;
        _gameFixedUpdate = null;
        _gameLateUpdate = null;
    }

    // ---- relays ----

    public void CallGameStart() => Call(_gameStart);

    public void CallGameUpdate() => Call(_gameUpdate);

    public void CallGameFixedUpdate() => Call(_gameFixedUpdate);

    public void CallGameLateUpdate() => Call(_gameLateUpdate);

    /// <summary>
    /// The back key: the topmost handler on the escape stack closes its panel; with none there, the
    /// game's own "EscKeyCode" runs.
    /// </summary>
    public void CallESCKeyCode()
    {
        if (!IsEmpty(_escapePop))
        {
            var call = _escapePop.BeginCall();
            call.PCall(1);
            var closed = call.Result<bool>();
            call.End();
            if (closed)
            {
                return;
            }
        }
        Call(_gameEscKeyCode);
    }

    /// <summary>
    /// The restart's hook, "_G.OnGameRestart", looked up now (a module may define it late). A script
    /// error in it is logged, and the restart goes on.
    /// </summary>
    public void CallGameRestart()
    {
        if (_luaState is not { IsDisposed: false } state)
        {
            return;
        }
        using var hook = state.GetFunction("_G.OnGameRestart");
        if (hook is null)
        {
            return;
        }
        try
        {
            hook.Call();
        }
        catch (LuaException ex)
        {
            Log.Error("OnGameRestart failed, the restart goes on: " + ex.Message + (ex.LuaTraceback.Length > 0 ? "\n" + ex.LuaTraceback : ""));
        }
    }

    public void CallGameOnFocus(bool hasFocus) => Call(_gameOnFocus, hasFocus);

    public void CallGameOnPause(bool pauseStatus) => Call(_gameOnPause, pauseStatus);

    public void CallGameQuit() => Call(_gameOnQuit);

    public void CallGameSceneLoaded(Scene scene, LoadMode mode)
    {
        if (IsEmpty(_gameOnSceneLoaded))
        {
            return;
        }
        var call = _gameOnSceneLoaded.BeginCall();
        call.Push(scene);
        call.Push(mode);
        call.PCall();
        call.End();
    }

    public void CallGameSessionStateChanged(int state)
    {
        if (IsEmpty(_gameSessionStateChanged))
        {
            return;
        }
        var call = _gameSessionStateChanged.BeginCall();
        call.Push(state);
        call.PCall();
        call.End();
    }

    public void CallGameReconnect() => Call(_gameReconnect);

    public void CallWebRequest(string str) => Call(_webRequestResult, str);

    public void CallWebRequestFailed(string str) => Call(_webRequestFailed, str);

    public void CallLuaResRelaese() => Call(_luaResRelease);

    public void CallLuaException(string msg) => Call(_luaException, msg);

    public void CallSDKLogin(string str) => Call(_sdkLogin, str);

    public void CallSDKLogout(string str) => Call(_sdkLogout, str);

    public void CallSDKPaySuccess(string str) => Call(_sdlPay, str);

    public void CallHWSDKLogin(string str) => Call(_sdkHWLogin, str);

    public void CallMiSDKLogin(string str) => Call(_sdkMiLogin, str);

    public void CallVivoSDKLogin(string str) => Call(_sdkVivoLogin, str);

    // ---- set-up ----

    private void OpenLibs()
    {
        LuaPb.Open(_luaState!);
        OpenCJson();
    }

    private void OpenCJson()
    {
        var path = LuaModules.CJsonPath;
        LuaModules.Open(_luaState!, "cjson", path, "luaopen_cjson");
        LuaModules.Open(_luaState!, "cjson.safe", path, "luaopen_cjson_safe");
    }

    private void SetupLuaLooper()
    {
        var root = Provider.ScriptRoot;
        if (Engine.Core.EngineObject.IsNull(root))
        {
            // No script root (or a destroyed one, left from an earlier boot scene): no looper.
            _luaLooper = null;
            return;
        }
        _luaLooper = root!.GetComponent<LuaLooper>() ?? root.AddComponent<LuaLooper>();
        _luaLooper.SetState(_luaState);
    }

    private void BindFunctions()
    {
        BindEngineFunctions();
        BindNetworkFunctions();
        BindCustomFunction();
    }

    private void BindEngineFunctions()
    {
        _gameStart = Bind("_G.Start");
        _gameFixedUpdate = Bind("_G.FixedUpdate");
        _gameUpdate = Bind("_G.Update");
        _gameLateUpdate = Bind("_G.LateUpdate");
        _gameOnFocus = Bind("_G.OnApplicationFocus");
        _gameOnPause = Bind("_G.OnApplicationPause");
        _gameOnQuit = Bind("_G.OnApplicationQuit");
        _gameOnSceneLoaded = Bind("_G.OnSceneLoaded");
        _gameEscKeyCode = Bind("_G.EscKeyCode");
    }

    private void BindNetworkFunctions()
    {
        _gameSessionStateChanged = Bind("_G.OnSessionStateChanged");
        _gameReconnect = Bind("_G.Reconnect");
        _webRequestResult = Bind("_G.OnReceiveMessageByHttp");
        _webRequestFailed = Bind("_G.OnReceiveMessageByHttpFailed");
    }

    private void BindCustomFunction()
    {
        _luaResRelease = Bind("_G.OnResRelease");
        _luaException = Bind("_G.OnLuaException");
        _sdkLogin = Bind("_G.OnSDKLogin");
        _sdkLogout = Bind("_G.OnSDKLogout");
        _sdlPay = Bind("_G.OnSDKPaySuccess");
        _sdkHWLogin = Bind("_G.HWQuickSdkLogin");
        _sdkMiLogin = Bind("_G.MiQuickSdkLogin");
        _sdkVivoLogin = Bind("_G.VivoQuickSdkLogin");
    }

    // EscapeStack.Push(close) puts a panel's close function on top (again to the top when it is
    // there already) and returns it; EscapeStack.Remove(close) takes it off when the panel closes
    // itself; EscapeStack.Count(). The chunk returns the pop the back key calls: the top function
    // is taken off and called, true; false when the stack is empty.
    private const string EscapeStackCode = """
        local handlers = {}
        local S = {}
        function S.Remove(close)
          for i = #handlers, 1, -1 do
            if handlers[i] == close then
              table.remove(handlers, i)
              return true
            end
          end
          return false
        end
        function S.Push(close)
          if type(close) ~= "function" then error("EscapeStack.Push: give the function that closes the panel", 2) end
          S.Remove(close)
          handlers[#handlers + 1] = close
          return close
        end
        function S.Count() return #handlers end
        EscapeStack = S
        return function()
          local n = #handlers
          if n == 0 then return false end
          local close = handlers[n]
          handlers[n] = nil
          close()
          return true
        end
        """;

    private LuaFunction? Bind(string path) => _luaState!.GetFunction(path, logMissing: true);

    /// <summary>A slot is empty without a function, or with one whose reference was released (below 1).</summary>
    private static bool IsEmpty([NotNullWhen(false)] LuaFunction? fn) => fn is null || fn.Reference < 1;

    private static void Call(LuaFunction? fn)
    {
        if (IsEmpty(fn))
        {
            return;
        }
        var call = fn.BeginCall();
        call.PCall();
        call.End();
    }

    private static void Call(LuaFunction? fn, bool value)
    {
        if (IsEmpty(fn))
        {
            return;
        }
        var call = fn.BeginCall();
        call.Push(value);
        call.PCall();
        call.End();
    }

    private static void Call(LuaFunction? fn, string value)
    {
        if (IsEmpty(fn))
        {
            return;
        }
        var call = fn.BeginCall();
        call.Push(value);
        call.PCall();
        call.End();
    }
}
