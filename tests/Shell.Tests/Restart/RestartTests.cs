using System.Net.Sockets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Packages;
using Shell.App;
using Shell.Net;
using Shell.Resources;
using Shell.Script;
using Shell.Startup;

namespace Shell.Tests.Restart;

/// <summary>
/// The game restart from a running game: what is torn down, in one frame, what survives, and
/// what the scripts see of it; then the leak report of the new boot scene.
/// </summary>
[Collection("engine")]
public sealed class RestartTests
{
    private const string Scripts = """
        _G.OldGlobal = "from the old state"
        function _G.Start() ShellExtensions.Log("[t] started") end
        function _G.Update() GameSession.Instance:Update() end
        function _G.OnSessionStateChanged(state) ShellExtensions.Log("[t] session state " .. state) end
        function _G.Connect(ip, port) GameSession.Instance:ConnectSocket(ip, port) end
        function _G.Restart() return RestartGame.Request() end
        """;

    private static void Probe(SceneObject obj)
    {
        var child = new SceneObject("probe");
        child.Transform.SetParent(obj.Transform);
        child.AddComponent<DestroyProbe>();
    }

    // Names the object it hangs under when it goes.
    private sealed class DestroyProbe : Component
    {
        protected override void OnDestroyed() => Log.Info("[probe] " + (Transform.Parent?.SceneObject.Name ?? "?"));
    }

    [Fact]
    public void A_connected_game_restarts_in_one_frame_with_no_state_change_reaching_the_scripts_and_leaves_nothing_behind()
    {
        using var world = new RestartWorld(Scripts);
        world.State.DoString("Connect('127.0.0.1', " + world.ServerPort + ")");
        using var peer = world.Server.AcceptTcpClient();
        world.RunUntil(() => world.Logged("Info:[t] session state 1"));

        // What must survive: the learned settings, an open message box, the relay's singleton.
        Provider._serverIp = "10.1.2.3:7000";
        Provider._isHotFix = true;
        Provider._resVersion = "9.9.9";
        var box = MessageBox.Show("kept", "open during the restart", _ => { });
        var caller = LuaCaller.Instance;
        var oldState = world.State;
        var oldSession = GameSession.Instance;
        var pools = PoolManager.Instance;
        var poolRoot = pools.Root;
        var uiRoot = SceneObject.Find("UIRoot")!;
        var gameEnter = SceneObject.Find("GameEnter")!;
        // Destruction comes at the end of the frame, in the order the teardown asked for it.
        Probe(uiRoot);
        var model = new SceneObject("Hit");
        Probe(model);
        Assert.True(pools.InitPool("Hit", model, 1, PoolInflationType.INCREMENT, false));
        SceneObject.DestroyNow(model);
        Probe(gameEnter);

        Assert.True(world.State.Eval<bool>("return Restart()"));
        var requested = world.Index("Info:---- Restar Game");
        Assert.True(requested >= 0);
        // A second tap in the same frame does nothing more.
        Assert.True(RestartGame.Request());

        // Asked between frames: the loading screen shows entry 13 and nothing is torn down yet.
        var screen = SceneObject.FindComponent<GameSceneManager>()!;
        Assert.Equal(GlobalDefine.ShellText[13], screen.labelProgress!.Text.Split("    ")[0]);
        Assert.False(oldState.IsDisposed);
        // The next frame: the whole teardown, in this one frame, drawn with the message still up.
        world.Engine.RunFrame();
        Assert.Equal(GlobalDefine.ShellText[13], screen.labelProgress!.Text.Split("    ")[0]);
        Assert.True(uiRoot.IsDestroyed);
        Assert.True(oldState.IsDisposed);
        Assert.Null(Provider.ScriptRoot!.GetComponent<Lua.Runtime.LuaLooper>() is { IsDestroyed: false } ? Provider.ScriptRoot : null);
        Assert.NotSame(oldSession, GameSession.Instance);
        Assert.False(oldSession.IsConnecting());
        Assert.True(poolRoot.IsDestroyed);
        Assert.Null(PoolManager.Current);
        Assert.Empty(world.Resources.Records);
        Assert.True(gameEnter.IsDestroyed);
        Assert.False(PackageManager.ContainsPackage(GlobalDefine.packageName));
        Assert.True(RestartGame.InProgress);
        var order = world.Since(requested).Where(l => l.StartsWith("Info:[probe]", StringComparison.Ordinal) || l.StartsWith("Info:lua state disposed", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Info:lua state disposed", "Info:[probe] UIRoot", "Info:[probe] Hit", "Info:[probe] GameEnter"], order.Select(l => l.Split(" (")[0]).Distinct());

        var report = world.RestartAndReport();
        Assert.Equal("Info:restart: nothing left behind", report);
        Assert.False(RestartGame.InProgress);
        var after = world.Since(requested);
        // The connection was closed under the scripts: no state change reached them, and the peer saw it end.
        Assert.DoesNotContain(after, l => l.StartsWith("Info:[t] session state", StringComparison.Ordinal));
        peer.ReceiveTimeout = 5000;
        Assert.Equal(0, peer.GetStream().Read(new byte[16]));
        // The chain starts again from the package, after the report.
        world.RunUntil(() => world.Logged("Info:---- init package"));
        Assert.True(world.Index("Info:---- init package") > world.Index(report));
        Assert.Single(after, l => l == "Info:---- Restar Game");

        // What survives, as it was.
        Assert.Equal("10.1.2.3:7000", Provider.GetServerIP);
        Assert.True(Provider.IsHotFix);
        Assert.Same(caller, LuaCaller.Instance);
        Assert.Same(oldState, caller.State);
        Assert.True(box.Visible);
        Assert.NotNull(box.BoxObject);
        Assert.Contains(box, MessageBox.Showed);
        // The relay's slots are dead with the old state: a relay reaches nothing and raises nothing.
        caller.CallGameUpdate();
        // The new boot scene's objects took Provider's references over.
        Assert.NotSame(world.Main, Provider.RoutineStarter);
        Assert.Equal("Main", Provider.ScriptRoot!.Name);
        Assert.False(Provider.ScriptRoot.IsDestroyed);
        // Nothing of the restart raised (the new chain's own steps, past the package, are not this world's).
        Assert.DoesNotContain(world.Logs.Take(world.Index("Info:---- init package")), l => l.StartsWith("Exception:", StringComparison.Ordinal));
    }
}
