using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Lua.Binding;
using Sdk.Quick;
using Shell.Net;
using Shell.Services;
using Shell.Startup;
using TestSupport;

namespace Shell.Tests.Restart;

/// <summary>
/// The leak report after a restart names what the old game left alive, by owner, for every kind
/// the shell tags: each is leaked here on purpose the way a script or a component would.
/// </summary>
[Collection("engine")]
public sealed class LeakReportTests
{
    // Line numbers matter: the report names the lines that handed functions to C#.
    private const string Scripts = """
        function _G.Start() ShellExtensions.Log("[t] started") end
        function _G.Leak(url)
          local res = IResourcesManager.Instance
          res:LoadSprite("Lobby", "UI/Lobby/bg", function(s) end)
          res:LoadMaterial("Fx/glow", function(m) end)
          local template = SceneObject("Bullet")
          PoolManager.Instance:InitPool("Bullet", template, 2, 1, false)
          local bullet = PoolManager.Instance:GetObjectFromPool("Bullet", true, 0, nil)
          local floater = SceneObject("Floater")
          SceneObject.KeepAcrossLoads(floater) bullet.Transform:SetParent(floater.Transform)
          MessageBox.Show("t", "kept past the restart", function(ok) end)
          GameSession.Instance:SendHttpJson(url, "{}")
          StartClock()
          return floater
        end
        function _G.Restart() return RestartGame.Request() end
        """;

    [Fact]
    public void Each_kind_left_alive_is_named_by_its_owner()
    {
        using var http = new LoopbackHttp((_, _) => (200, "{}", true));
        using var world = new RestartWorld(Scripts);
        // Timers are not the scripts' to make; a component a script drives makes one on an object kept past the restart.
        world.State.SetGlobal("StartClock", new DelegateFunction("StartClock", (_, _) =>
        {
            SceneObject.Find("Floater")!.AddComponent<TimerManager>().CreateTimer(() => { }, 10, 0, TimerType.Second);
            return 0;
        }));
        {
            // What scripts do: a recorded sprite (released with its owner), an unrecorded material, a
            // pooled object put under an object it keeps, an object kept across loads, a box holding a script
            // callback, a post the server never answers.
            var floater = world.State.Eval<SceneObject>("return Leak('" + http.Base + "slow?token=secret')")!;
            // What components do: a routine on the kept object, a connection nobody closes, an SDK
            // listener that does not let go, a timer that is never stopped.
            floater.AddComponent<Spinner>().Begin();
            var client = new GameClient("127.0.0.1", world.ServerPort, 10);
            client.Init();
            client.Start();
            var listener = SceneObject.Find("UIRoot")!.AddComponent<StickyListener>();
            QuickSDK.getInstance().setListener(listener);

            Assert.True(world.State.Eval<bool>("return Restart()"));
            var report = world.RestartAndReport();

            Assert.StartsWith("Warning:restart: left behind ", report, StringComparison.Ordinal);
            string[] named =
            [
                "1 asset handle of 'material Assets/Art/Fx/glow.mat'",
                "1 pooled object of pool 'Bullet'",
                "1 scene object 'Floater' kept from scene 'Game'",
                "1 routine 'Spin' on 'Floater'",
                "1 socket to 127.0.0.1:" + world.ServerPort,
                "1 socket thread to 127.0.0.1:" + world.ServerPort,
                "1 HTTP request in flight to " + http.Base + "slow",
                "1 SDK callback to a destroyed StickyListener",
                "1 script function held by C# from Init.lua:11",
                "1 timer from Init.lua:13",
            ];
            foreach (var part in named)
            {
                Assert.True(report.Contains(part, StringComparison.Ordinal), "not named: " + part + "\nin: " + report);
            }
            // Released with its owner; and the query of the post (it may carry a token) is not shown.
            Assert.DoesNotContain("'Lobby'", report, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", report, StringComparison.Ordinal);
            client.Disconnect();
        }
    }

    private sealed class Spinner : Component
    {
        public void Begin() => StartRoutine(Spin());

        private static IEnumerator Spin()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    // A listener that never tells the SDK it goes away.
    private sealed class StickyListener : QuickSDKListener
    {
        public override void onInitSuccess() { }

        public override void onInitFailed(ErrorMsg message) { }

        public override void onLoginSuccess(UserInfo userInfo) { }

        public override void onSwitchAccountSuccess(UserInfo userInfo) { }

        public override void onLoginFailed(ErrorMsg errMsg) { }

        public override void onLogoutSuccess() { }

        public override void onSucceed(string infos) { }

        public override void onFailed(ErrorMsg message) { }

        public override void onPaySuccess(PayResult payResult) { }

        public override void onPayFailed(PayResult payResult) { }

        public override void onPayCancel(PayResult payResult) { }

        public override void onExitSuccess() { }

        public override void onPrivaceAgree() { }

        public override void onPrivaceRefuse() { }
    }
}
