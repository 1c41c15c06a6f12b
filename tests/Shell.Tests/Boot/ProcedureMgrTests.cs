using Engine.Diagnostics;
using Shell.Startup;

namespace Shell.Tests.Boot;

[Collection("engine")]
public sealed class ProcedureMgrTests : IDisposable
{
    private readonly List<string> _log = [];
    private readonly ShellEngine _engine = new();

    public ProcedureMgrTests()
    {
        Recording.Calls.Clear();
        // Other test classes may log at the same time: assertions look only at the machine's own lines.
        Log.MessageReceived += (c, _, k) =>
        {
            lock (_log)
            {
                _log.Add(k + ":" + c);
            }
        };
        ProcedureMgr.Instance.Dispose();
    }

    public void Dispose()
    {
        ProcedureMgr.Instance.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Run_switches_with_the_exact_log_lines_and_exit_then_init_order()
    {
        var m = ProcedureMgr.Instance;
        m.AddProcedure<First>();
        m.AddProcedure<Second>();
        m.Run<First>();
        m.Run<Second>();
        m.Run<Second>();
        Assert.Equal(["First.Init", "First.Exit", "Second.Init", "Second.Exit", "Second.Init"], Recording.Calls);
        Assert.Equal(
        [
            "Info:first run procedure ... ",
            "Info:" + typeof(First).FullName + " --> " + typeof(Second).FullName,
            "Info:" + typeof(Second).FullName + " --> " + typeof(Second).FullName,
        ], _log.Where(l => l.Contains("first run procedure") || l.Contains(" --> ")));
        Assert.IsType<Second>(m.Previous);
    }

    [Fact]
    public void Unknown_and_duplicate_procedures_are_logged_and_change_nothing()
    {
        var m = ProcedureMgr.Instance;
        m.AddProcedure<First>();
        m.AddProcedure<First>();
        m.Run<First>();
        m.Run<Second>();
        Assert.Contains("Error:procedure is alread existed : " + typeof(First).FullName, _log);
        Assert.Contains("Error:Can not found state node : " + typeof(Second).FullName, _log);
        Assert.IsType<First>(m.Current);
        Assert.Equal(["First.Init"], Recording.Calls);
    }

    [Fact]
    public void The_shells_procedures_are_keyed_and_logged_by_their_bare_class_name()
    {
        var m = ProcedureMgr.Instance;
        m.AddProcedure<UpdateVersion>();
        m.AddProcedure<UpdateVersion>();
        m.Run<UpdaterDone>();
        Assert.Equal(["UpdateVersion"], m.Names);
        Assert.Contains("Error:procedure is alread existed : UpdateVersion", _log);
        Assert.Contains("Error:Can not found state node : UpdaterDone", _log);
        Assert.Null(m.Current);
    }

    [Fact]
    public void Stop_and_dispose_leave_without_entering_and_dispose_calls_no_exit()
    {
        var m = ProcedureMgr.Instance;
        m.Stop();
        Assert.Null(m.Previous);
        m.AddProcedure<First>();
        m.Run<First>();
        m.OnUpdate();
        m.Stop();
        Assert.Null(m.Current);
        Assert.Null(m.Previous);
        m.Run<First>();
        m.Dispose();
        var fresh = ProcedureMgr.Instance;
        Assert.NotSame(m, fresh);
        Assert.Empty(fresh.Names);
        Assert.Equal(["First.Init", "First.Update", "First.Exit", "First.Init"], Recording.Calls);
    }

    private static class Recording
    {
        public static List<string> Calls { get; } = [];
    }

    private sealed class First : BaseProcedure
    {
        public void OnInit() => Recording.Calls.Add("First.Init");
        public void OnUpdate() => Recording.Calls.Add("First.Update");
        public void OnExit() => Recording.Calls.Add("First.Exit");
    }

    private sealed class Second : BaseProcedure
    {
        public void OnInit() => Recording.Calls.Add("Second.Init");
        public void OnUpdate() => Recording.Calls.Add("Second.Update");
        public void OnExit() => Recording.Calls.Add("Second.Exit");
    }
}
