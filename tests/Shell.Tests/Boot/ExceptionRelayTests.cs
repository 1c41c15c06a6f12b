using Engine.Diagnostics;
using Lua.Runtime;
using Shell.App;
using Shell.Script;
using Shell.Startup;
using Shell.Tests.Script;

namespace Shell.Tests.Boot;

/// <summary>What of the engine's log <see cref="Main"/> relays to the scripts' exception handler.</summary>
[Collection("engine")]
public sealed class ExceptionRelayTests : IDisposable
{
    private const string Boot = """
        { "objects": [
          { "name": "GameEnter", "children": [ { "name": "Main", "components": [ { "type": "Main" } ] } ] } ] }
        """;

    private readonly ShellEngine _engine = new();
    private readonly ScriptFolder _scripts;
    private readonly Lua.LuaState _state;

    public ExceptionRelayTests()
    {
        _engine.Runtime.SceneManager.Catalog.Add("Init", Boot);
        _engine.Runtime.SceneManager.LoadNow("Init");
        _engine.Runtime.RunFrame();
        _scripts = ScriptFolder.Files(("Init.lua", "received = {}\nfunction OnLuaException(msg) received[#received + 1] = msg end\n"));
        _state = _scripts.NewState();
        LuaRoutines.Attach(_state, Provider.RoutineStarter!);
        LuaCaller.Instance.Init(_state);
    }

    public void Dispose()
    {
        _state.Dispose();
        _scripts.Dispose();
        ProcedureMgr.Instance.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Only_exception_entries_of_the_main_thread_reach_OnLuaException_while_every_entry_is_still_dispatched()
    {
        var dispatched = new List<string>();
        LogHandler capture = (c, _, k) => dispatched.Add(k + ":" + c);
        Log.MessageReceived += capture;
        var worker = new Thread(() =>
        {
            Log.Write("worker boom", "at the sending thread", LogKind.Exception);
            Log.Error("worker error");
        });
        worker.Start();
        worker.Join();
        Log.Write("main boom", "at the main thread", LogKind.Exception);
        Log.Warning("main warning");
        _engine.Runtime.RunFrame();
        Log.MessageReceived -= capture;

        Assert.Equal(["Exception:main boom", "Warning:main warning", "Exception:worker boom", "Error:worker error"], dispatched);
        Assert.Equal(1, _state.Eval<int>("return #received"));
        Assert.Equal("main boom\nat the main thread", _state.Eval<string>("return received[1]"));
    }
}
