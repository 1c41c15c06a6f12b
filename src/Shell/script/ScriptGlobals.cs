namespace Shell.Script;

/// <summary>
/// The global functions beside the exported classes: those a game defines and the shell calls
/// (<see cref="LuaCaller"/> looks them up after "Init.lua"), and those the Lua layer defines for
/// the scripts (routines, per-frame events, <c>typeof</c>, <c>IsNull</c>). Their signatures
/// are written here because Lua functions carry no types; a test holds both lists to what the
/// shell binds and what a started state has.
/// </summary>
public static class ScriptGlobals
{
    /// <summary>A global function: its name, its parameters (name and type), what it returns, and when it is called or what it does.</summary>
    public sealed record Function(string Name, (string Name, string Type)[] Parameters, string[] Returns, string Summary);

    /// <summary>The functions a game defines and the shell calls, in the order the guide lists them.</summary>
    public static IReadOnlyList<Function> Callbacks { get; } =
    [
        new("Start", [], [], "once, when the scripts are loaded and the globals are bound"),
        new("Update", [], [], "every frame (also before Start)"),
        new("FixedUpdate", [], [], "every physics step, 50 a second"),
        new("LateUpdate", [], [], "every frame, after all frame updates"),
        new("EscKeyCode", [], [], "in a frame in which Escape (the phone's back key) went down, right after LateUpdate"),
        new("OnApplicationFocus", [("hasFocus", "boolean")], [], "when the window gains or loses focus"),
        new("OnApplicationPause", [("paused", "boolean")], [], "when the game is paused or resumed"),
        new("OnApplicationQuit", [], [], "once, when the program ends (window closed, Ctrl+C)"),
        new("OnSceneLoaded", [("scene", "Scene"), ("mode", "LoadMode")], [], "reserved: the shell does not call it"),
        new("OnSessionStateChanged", [("state", "integer")], [], "on every change of the game server connection (0 none, 1 connected, 2 connect failed, 3 disconnected), inside GameSession.Instance:Update()"),
        new("Reconnect", [], [], "reserved: the shell does not call it"),
        new("OnReceiveMessageByHttp", [("body", "string")], [], "when an HTTP post of GameSession succeeds"),
        new("OnReceiveMessageByHttpFailed", [("text", "string")], [], "reserved: a failed post shows a message box instead"),
        new("OnResRelease", [], [], "reserved: the shell does not call it"),
        new("OnLuaException", [("text", "string")], [], "for every exception the log sees: condition, \"\\n\", stack trace"),
        new("OnSDKLogin", [("text", "string")], [], "channel SDK login: \"1;uid;token\" on success, \"2;message\" on failure"),
        new("OnSDKLogout", [("text", "string")], [], "\"1\" after a logout, \"uid;token\" after an account switch"),
        new("OnSDKPaySuccess", [("text", "string")], [], "every payment result: \"1;orderId;cpOrderId;extra\" paid, \"2;…\" failed, \"3;…\" cancelled"),
        new("HWQuickSdkLogin", [("text", "string")], [], "reserved for channel editions: the shell does not call it"),
        new("MiQuickSdkLogin", [("text", "string")], [], "reserved for channel editions: the shell does not call it"),
        new("VivoQuickSdkLogin", [("text", "string")], [], "reserved for channel editions: the shell does not call it"),
    ];

    /// <summary>Optional functions a game defines for the development loop and the restart; the shell calls them when they exist.</summary>
    public static IReadOnlyList<Function> Optional { get; } =
    [
        new("OnGameRestart", [], [], "before the game restarts and tears down what the shell runs, so scripts can stop what the shell cannot see"),
        new("OnReload", [("moduleName", "string")], [], "with --dev --watch, after a saved module was swapped in place"),
    ];

    /// <summary>The functions and tables the Lua layer defines for every state.</summary>
    public static IReadOnlyList<Function> Layer { get; } =
    [
        new("typeof", [("class", "table")], ["System.Type"], "the System.Type of an exported class table; an error for any other value"),
        new("IsNull", [("o", "any")], ["boolean"], "true for nil and for an engine object that was destroyed"),
        new("StartRoutine", [("fn", "function"), ("...", "any")], ["thread"], "runs fn(...) across frames; inside it the Wait functions and Yield say when to go on"),
        new("StopRoutine", [("routine", "thread?")], [], "stops a routine StartRoutine returned"),
        new("Yield", [("x", "any?")], [], "inside a routine: waits one frame, or for a C# routine, enumerator or operation x"),
        new("WaitFrames", [("n", "integer?")], [], "inside a routine: waits n frames (1 when left out)"),
        new("WaitTime", [("seconds", "number")], [], "inside a routine: waits seconds of scaled time"),
        new("WaitRealTime", [("seconds", "number")], [], "inside a routine: waits seconds of real time"),
        new("WaitEndOfFrame", [], [], "inside a routine: waits until the frame has been drawn"),
        new("WaitPhysicsStep", [], [], "inside a routine: waits for the next physics step"),
    ];

    /// <summary>The functions of the shell's EscapeStack table: the back key closes the topmost panel before the game's EscKeyCode runs.</summary>
    public static IReadOnlyList<Function> EscapeStack { get; } =
    [
        new("Push", [("fn", "function")], ["function"], "puts the function that closes a panel on top (a function already there moves to the top); the back key takes it off and calls it"),
        new("Remove", [("fn", "function")], ["boolean"], "takes the function off (a panel closed by its own button); true when it was there"),
        new("Count", [], ["integer"], "how many close functions are on the stack"),
    ];

    /// <summary>The per-frame event tables of the Lua layer: handlers are (fn) or (fn, self).</summary>
    public static IReadOnlyList<(string Name, string Arguments, string Summary)> Events { get; } =
    [
        ("FrameEvent", "deltaTime: number, unscaledDeltaTime: number", "every frame"),
        ("AfterFrameEvent", "", "every frame, after all frame updates"),
        ("PhysicsStepEvent", "fixedDeltaTime: number", "every physics step"),
    ];
}
