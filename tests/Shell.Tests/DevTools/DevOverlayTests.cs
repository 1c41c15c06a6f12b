using Engine.Core;
using Engine.Diagnostics;
using Shell.DevTools;
using Shell.Tests.Restart;

namespace Shell.Tests.DevTools;

/// <summary>The developer overlay reads the running game: frame times, Lua memory, the session, owners, errors.</summary>
[Collection("engine")]
public sealed class DevOverlayTests
{
    private const string Scripts = """
        function _G.Start() ShellExtensions.Log("[t] started") end
        function _G.Update() GameSession.Instance:Update() end
        function _G.OnSessionStateChanged(state) ShellExtensions.Log("[t] session state " .. state) end
        function _G.Play(ip, port)
          IResourcesManager.Instance:LoadSprite("Lobby", "UI/Lobby/bg", function(s) end)
          GameSession.Instance:ConnectSocket(ip, port)
        end
        function _G.Send() GameSession.Instance:SendProtocol(7, "hello") end
        """;

    [Fact]
    public void It_shows_frame_times_memory_the_session_what_each_owner_holds_and_the_last_errors_and_hides_on_request()
    {
        using var world = new RestartWorld(Scripts);
        var overlay = DevOverlay.Install(shown: true, toggleKey: false);
        try
        {
            world.State.DoString("Play('127.0.0.1', " + world.ServerPort + ")");
            using var peer = world.Server.AcceptTcpClient();
            world.RunUntil(() => world.Logged("Info:[t] session state 1"));
            world.State.DoString("Send()");
            peer.GetStream().Write([0, 0, 0, 0, 0, 0, 0, 9, 1, 2, 3]);
            Log.Error("[t] the lobby could not load its list\nsecond line");
            // The text is refreshed twice a second.
            world.RunUntil(() => overlay.Text.Contains("could not load", StringComparison.Ordinal) && overlay.Text.Contains("in 11 B", StringComparison.Ordinal));

            var text = overlay.Text;
            Assert.Matches(@"^\d+ fps   \d+\.\d ms   worst \d+\.\d ms", text);
            Assert.Matches(@"Lua \d+\.\d MB", text);
            Assert.Matches(@"session CONNECTED   in 11 B   out [1-9]\d* B", text);
            Assert.Contains("1 asset handle of 'Lobby'", text, StringComparison.Ordinal);
            Assert.Contains("[t] the lobby could not load its list", text, StringComparison.Ordinal);
            Assert.DoesNotContain("second line", text, StringComparison.Ordinal);

            overlay.Shown = false;
            Assert.False(overlay.Shown);
            Assert.False(overlay.Transform.Find("Panel")!.SceneObject.ActiveSelf);
        }
        finally
        {
            SceneObject.DestroyNow(overlay.SceneObject);
        }
        Assert.Null(DevOverlay.Instance);
    }
}
