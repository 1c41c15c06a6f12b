/*
 * Runs scripts under a booted engine, where Main and the script looper make the calls that a test
 * would otherwise make by hand. The constructor loads a small scene and runs one frame; Init then
 * attaches a Lua state to the shared LuaCaller.Instance, and RunFrames moves the game on. Scripts
 * note what happened in Lua tables or counters, which the tests read back with Eval. Since
 * LuaCaller, Provider and the log event are static, the class belongs to the engine collection and
 * has to clean up after itself.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Lua;
using Lua.Runtime;
using Shell.App;
using Shell.Script;

namespace Shell.Tests.Script;

/// <summary>The relays driven by the real frame loop through <see cref="Main"/>.</summary>
[Collection("engine")]
public sealed class MainRelayTests : IDisposable
{
    private const string Boot = """
        { "objects": [
          { "name": "GameEnter", "children": [ { "name": "Main", "components": [ { "type": "Main" } ] } ] } ] }
        """;

    private readonly ShellEngine _engine;
    private readonly List<IDisposable> _owned = [];

    public MainRelayTests()
    {
        // The Escape press is scripted before the engine starts; only the key order test looks at
        // it, and scripts without EscKeyCode are unaffected.
        _engine = new ShellEngine(input: new ScriptedInput().KeyPress(4, Key.Escape));
        _engine.Runtime.SceneManager.Catalog.Add("Init", Boot);
        _engine.Runtime.SceneManager.LoadNow("Init");
        // Boots the scene before a test calls Init, which needs Provider.RoutineStarter to be set
        // and does not set it itself.
        _engine.Runtime.RunFrame();
    }

    public void Dispose()
    {
        // Lua states go first, newest to oldest, while the engine objects they refer to still
        // exist; the engine goes last.
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
        Shell.Startup.ProcedureMgr.Instance.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Uses the shared LuaCaller because that is the one the frame loop drives. The routines are
    /// attached before Init.lua runs, so they are ready when the script is.
    /// </summary>
    private LuaState Init(string initLua)
    {
        var folder = ScriptFolder.Files(("Init.lua", initLua));
        _owned.Add(folder);
        var state = folder.NewState();
        _owned.Add(state);
        LuaRoutines.Attach(state, Provider.RoutineStarter!);
        LuaCaller.Instance.Init(state);
        return state;
    }

    private static string Log(LuaState state) => state.Eval<string>("return table.concat(log, ' ')")!;

    [Fact]
    public void LateUpdate_comes_before_EscKeyCode_in_the_frame_the_key_goes_down()
    {
        var state = Init("""
            log = {}
            function LateUpdate() log[#log + 1] = 'late' .. Time.FrameCount end
            function EscKeyCode() log[#log + 1] = 'esc' .. Time.FrameCount end
            """);
        _engine.Runtime.RunFrames(6);
        var entries = Log(state).Split(' ');
        var esc = Array.FindIndex(entries, e => e.StartsWith("esc", StringComparison.Ordinal));
        // Must be above 0, not merely found, because the entry before it is read next.
        Assert.True(esc > 0, Log(state));
        // The slice drops "esc" and leaves the frame number, so "esc7" has to follow directly
        // after "late7".
        Assert.Equal("late" + entries[esc][3..], entries[esc - 1]);
        Assert.Single(entries, e => e.StartsWith("esc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_in_a_relay_reaches_OnLuaException_as_condition_newline_stack_trace()
    {
        var logged = new List<(string Condition, string Stack)>();
        LogHandler capture = (c, s, k) =>
        {
            if (k == LogKind.Exception)
            {
                logged.Add((c, s));
            }
        };
        // The full name is needed because this class has its own Log method, which hides the Log
        // type.
        Engine.Diagnostics.Log.MessageReceived += capture;
        var state = Init("""
            received = {}
            function Update() error('frame boom') end
            function OnLuaException(msg) received[#received + 1] = msg end
            """);
        _engine.Runtime.RunFrame();
        // Detached before the assertions, so a failing one does not leave the handler on the
        // static event.
        Engine.Diagnostics.Log.MessageReceived -= capture;

        Assert.NotEmpty(logged);
        var (condition, stack) = logged[0];
        Assert.Contains("frame boom", condition);
        Assert.Contains("stack traceback:", stack);
        Assert.Equal(condition + "\n" + stack, state.Eval<string>("return received[1]"));
        // One relay for each logged exception: none lost and none sent twice.
        Assert.Equal(logged.Count, state.Eval<int>("return #received"));
    }

    [Fact]
    public void The_looper_on_the_script_root_drives_the_per_frame_beats()
    {
        // The first handler counts only frames with both time steps above zero. The second gets
        // counts as its self argument, because Add was given that table along with the function.
        var state = Init("""
            counts = { update = 0, late = 0, fixed = 0 }
            FrameEvent:Add(function(dt, udt) if dt > 0 and udt > 0 then counts.update = counts.update + 1 end end)
            AfterFrameEvent:Add(function(self) self.late = self.late + 1 end, counts)
            PhysicsStepEvent:Add(function(fdt) if fdt == Time.FixedDeltaTime then counts.fixed = counts.fixed + 1 end end)
            """);
        Assert.Same(LuaCaller.Instance.Looper, Provider.ScriptRoot!.GetComponent<LuaLooper>());
        Assert.Same(state, LuaCaller.Instance.Looper!.State);
        _engine.Runtime.RunFrames(60);
        Assert.Equal(60, state.Eval<int>("return counts.update"));
        Assert.Equal(60, state.Eval<int>("return counts.late"));
        // Physics steps run on their own interval, about 50 to 60 frames here, and the range
        // allows one step either way for rounding.
        Assert.InRange(state.Eval<int>("return counts.fixed"), 49, 51);
    }

    [Fact]
    public void A_script_waits_in_a_coroutine_for_frames_and_seconds_on_a_CSharp_routine()
    {
        var state = Init("""
            steps = {}
            function Start()
              StartRoutine(function(tag)
                steps[#steps + 1] = tag .. '@' .. Time.FrameCount
                WaitFrames(2)
                steps[#steps + 1] = 'frames@' .. Time.FrameCount
                WaitTime(0.5)
                steps[#steps + 1] = 'seconds@' .. Time.FrameCount
              end, 'begin')
            end
            """);
        // Read before Start because the routine runs up to its first wait inside that call, so
        // "begin" carries this same frame number.
        var start = Engine.Runtime.Time.FrameCount;
        LuaCaller.Instance.CallGameStart();
        _engine.Runtime.RunFrames(60);
        var steps = state.Eval<string>("return table.concat(steps, ' ')")!.Split(' ');
        Assert.Equal(3, steps.Length);
        Assert.Equal("begin@" + start, steps[0]);
        Assert.Equal("frames@" + (start + 2), steps[1]);
        var secondsFrame = long.Parse(steps[2].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Half a second is about 30 frames at this frame rate; the range leaves room for the frame
        // on which the timer is checked.
        Assert.InRange(secondsFrame - (start + 2), 29, 32);
    }

    [Fact]
    public void A_failing_coroutine_is_logged_with_its_traceback_and_the_frame_loop_goes_on()
    {
        var logged = new List<string>();
        LogHandler capture = (c, s, k) =>
        {
            if (k == LogKind.Exception)
            {
                logged.Add(c + "\n" + s);
            }
        };
        Engine.Diagnostics.Log.MessageReceived += capture;
        // Yield puts the error into a later frame, so it is raised while the frame loop resumes
        // the routine and not inside CallGameStart. Update still has to count all 5 frames.
        var state = Init("""
            frames = 0
            function Update() frames = frames + 1 end
            function Start() StartRoutine(function() Yield() error('routine boom') end) end
            """);
        LuaCaller.Instance.CallGameStart();
        _engine.Runtime.RunFrames(5);
        Engine.Diagnostics.Log.MessageReceived -= capture;
        Assert.Contains(logged, l => l.Contains("routine boom") && l.Contains("stack traceback:"));
        Assert.Equal(5, state.Eval<int>("return frames"));
    }

    [Fact]
    public void A_callback_of_a_scene_object_and_destroyed_objects_arriving_as_nil()
    {
        var state = Init("""
            names = {}
            function Start()
              local list = List_SceneObject()
              list:Add(SceneObject('first'))
              list:Add(SceneObject('second'))
              list:ForEach(function(go) names[#names + 1] = go.Name end)
              kept = list[1]
              keptList = list
              SceneObject.Destroy(kept)
            end
            """);
        LuaCaller.Instance.CallGameStart();
        Assert.Equal("first second", state.Eval<string>("return table.concat(names, ' ')"));
        // Destroy takes effect only during the next frame, so the object is still alive directly
        // after the call.
        Assert.False(state.Eval<bool>("return IsNull(kept)"));
        _engine.Runtime.RunFrame();
        Assert.True(state.Eval<bool>("return IsNull(kept)"));
        // kept is a reference the script already held, so it stays a non-nil Lua value and has to
        // be asked through IsNull or Equals. Reading the same object from the list again crosses
        // into Lua anew and gives a plain nil.
        Assert.True(state.Eval<bool>("return kept:Equals(nil)"));
        Assert.True(state.Eval<bool>("return keptList[1] == nil"));
        // The list counts from 0, so index 0 is "first", which was not destroyed and must stay
        // usable.
        Assert.False(state.Eval<bool>("return keptList[0]:Equals(nil)"));
        Assert.True(state.Eval<bool>("return keptList[0] == keptList[0]"));
    }
}
