/*
 * Lets scripts loop forever inside a running engine and checks that the time limit ends them. The
 * constructor boots the scene and starts collecting logged exceptions; Init creates a state with a
 * short limit and hands it to the shared LuaCaller. After running frames, AssertStoppedAt compares
 * the single logged exception with the message the script received through OnLuaException. The
 * time limit and the log event are static, so Dispose restores the one and detaches from the
 * other.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Lua;
using Lua.Runtime;
using Shell.App;
using Shell.Script;
using TestSupport;

namespace Shell.Tests.Script;

/// <summary>The scripts' time limit in the real frame loop: a looping Update or button callback is stopped, logged and relayed, and the game goes on.</summary>
[Collection("engine")]
public sealed class ScriptGuardRelayTests : IDisposable
{
    private const string Boot = """
        { "objects": [
          { "name": "GameEnter", "children": [ { "name": "Main", "components": [ { "type": "Main" } ] } ] } ] }
        """;

    private const string ButtonLayout = """
        { "objects": [ { "name": "Go", "rect": { "size": [300, 300] }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] }
        """;

    private readonly QueuedInput _input = new();
    private readonly ShellEngine _engine;
    private readonly List<IDisposable> _owned = [];
    private readonly List<(string Condition, string Stack)> _logged = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly LogHandler _capture;
    /// <summary>
    /// Saved when the object is created, before Init overwrites the static setting.
    /// </summary>
    private readonly double _limit = ShellConfig.ScriptTimeLimit;

    public ScriptGuardRelayTests()
    {
        _engine = new ShellEngine(input: _input);
        _engine.Runtime.SceneManager.Catalog.Add("Init", Boot);
        _engine.Runtime.SceneManager.LoadNow("Init");
        _engine.Runtime.RunFrame();
        _capture = (c, s, k) =>
        {
            if (k == LogKind.Exception)
            {
                _logged.Add((c, s));
            }
        };
        // Attached after the boot frame, so only exceptions from the test's own frames count
        // towards the single expected entry.
        Log.MessageReceived += _capture;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _capture;
        ShellConfig.ScriptTimeLimit = _limit;
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
        Shell.Startup.ProcedureMgr.Instance.Dispose();
        _engine.Dispose();
    }

    /// <summary>A state made as the shell makes it: the limit comes from the shell's settings.</summary>
    private LuaState Init(string initLua)
    {
        ShellConfig.ScriptTimeLimit = 0.3;
        var folder = ScriptFolder.Files(("Init.lua", initLua));
        _owned.Add(folder);
        // Built here and not with ScriptFolder.NewState, which sets no limit; this way the limit
        // is in place before Start.
        var state = new LuaState(folder.Reader) { ScriptTimeLimit = ShellConfig.ScriptTimeLimit };
        _owned.Add(state);
        state.Start();
        ExportedClasses.Register(state);
        LuaRoutines.Attach(state, Provider.RoutineStarter!);
        LuaCaller.Instance.Init(state);
        // Checked before any endless loop runs, because a loop the limit did not reach would never
        // return to the test.
        Assert.True(state.ScriptTimeLimitCoversCompiledCode);
        return state;
    }

    private void AssertStoppedAt(LuaState state, int line)
    {
        // The 0.3 repeats the limit set in Init, so the two must change together. The line number
        // counts within the script text, starting at 1.
        var expected = "LuaException: Init.lua:" + line + ": script ran longer than 0.3 s";
        var (condition, stack) = Assert.Single(_logged);
        Assert.Equal(expected, condition);
        Assert.Contains("Init.lua:" + line + ":", stack);
        Assert.Equal(condition + "\n" + stack, state.Eval<string>("return received[1]"));
    }

    [Fact]
    public void An_endless_loop_in_Update_is_stopped_and_the_next_frames_run()
    {
        var state = Init("""
            frames, received = 0, {}
            function Update()
              frames = frames + 1
              if frames == 2 then local x = 0 while true do x = x + 1 end end
            end
            function OnLuaException(msg) received[#received + 1] = msg end
            """);
        _engine.Runtime.RunFrames(6);
        // The counter rises before the loop begins, so the stopped second frame counts too: 1
        // normal, 1 stopped and 4 more make 6.
        Assert.Equal(6, state.Eval<int>("return frames"));
        AssertStoppedAt(state, 4);
    }

    [Fact]
    public void An_endless_loop_in_a_button_callback_is_stopped_and_the_button_still_clicks()
    {
        // The button has to exist before Init, because the script looks up Canvas/Go and adds its
        // listener while it loads.
        var canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        canvas.UpdateRootRect();
        LayoutReader.Build(ButtonLayout, canvas.Transform, "guard layout");
        // The endless loop sits in a pcall inside another endless loop. If pcall could swallow the
        // stop, the outer loop would just start it again, so the error has to get past it.
        var state = Init("""
            clicks, frames, received = 0, 0, {}
            function Update() frames = frames + 1 end
            function OnLuaException(msg) received[#received + 1] = msg end
            SceneObject.Find("Canvas/Go"):GetComponent(typeof(Button)).OnClick:AddListener(function()
              clicks = clicks + 1
              if clicks == 1 then while true do pcall(function() while true do end end) end end
            end)
            """);
        _engine.Runtime.RunFrame();
        var at = ScreenSpace.ScreenRect(SceneObject.Find("Canvas/Go")!.RectTransform!).Center;
        for (var tap = 0; tap < 2; tap++)
        {
            // Press and release are queued for separate frames, so the button sees the pointer go
            // down and then up.
            _input.Then(s => { s.MovePointer(at); s.PressButton(0); });
            _engine.Runtime.RunFrame();
            _input.Then(s => s.ReleaseButton(0));
            _engine.Runtime.RunFrames(2);
        }
        Assert.Equal(2, state.Eval<int>("return clicks"));
        // One frame before the taps plus two taps of three frames each gives 7, so the stopped
        // callback cost no Update.
        Assert.Equal(7, state.Eval<int>("return frames"));
        AssertStoppedAt(state, 6);
    }
}
