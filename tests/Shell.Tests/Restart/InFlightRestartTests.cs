using Engine.Core;
using Engine.Diagnostics;
using Engine.Tweening;
using Shell.Resources;

namespace Shell.Tests.Restart;

/// <summary>
/// What the old game had in motion at the restart: tweens the scripts started (one endless, one
/// with a completion callback still to come) and objects its pools had handed out. None of it may
/// reach the new game, and the report finds nothing left behind.
/// </summary>
[Collection("engine")]
public sealed class InFlightRestartTests
{
    // Line numbers matter: live tweens are counted by the line that made them.
    private const string Scripts = """
        function _G.Start() ShellExtensions.Log("[t] started") end
        function _G.Restart() return RestartGame.Request() end
        function _G.Play()
          local pulse = 0
          _G.Endless = Tweens.To(function() return pulse end, function(v) pulse = v end, 100, 2):SetLoops(-1, LoopType.Yoyo)
          _G.Reward = Tweens.To(function() return 0 end, function(v) end, 1, 60)
          _G.Reward:OnComplete(function() ShellExtensions.Log("[t] reward shown") end)
        end
        function _G.HandOut(name)
          PoolManager.Instance:InitPool(name, SceneObject(name .. " model"), 1, 0, false)
          return PoolManager.Instance:GetObjectFromPool(name, true, 0, nil)
        end
        """;

    [Fact]
    public void Tweens_the_scripts_left_playing_end_with_the_old_game_and_hold_none_of_its_functions()
    {
        using var world = new RestartWorld(Scripts);
        world.State.DoString("Play()");
        // Held here as a component of a kept object would hold them: they must still let go.
        var endless = world.State.Eval<Tween>("return Endless")!;
        var reward = world.State.Eval<Tween>("return Reward")!;
        world.Engine.RunFrames(5);
        Assert.True(endless.Elapsed > 0 && reward.Elapsed > 0);
        // Live tweens are counted by the script line that made them.
        var live = LeakSources.CountLive().Line("live");
        Assert.Contains("1 tween from Init.lua:5", live, StringComparison.Ordinal);
        Assert.Contains("1 tween from Init.lua:6", live, StringComparison.Ordinal);

        Assert.True(world.State.Eval<bool>("return Restart()"));
        var report = world.RestartAndReport();

        Assert.Equal("Info:restart: nothing left behind", report);
        Assert.False(endless.IsActive);
        Assert.False(reward.IsActive);
        var elapsed = endless.Elapsed;
        world.Engine.RunFrames(5);
        Assert.Equal(elapsed, endless.Elapsed);
        Assert.False(world.Logged("Info:[t] reward shown"));
        Assert.DoesNotContain(LeakSources.CountLive().Entries, e => e.Kind == LeakKind.Tween && e.Owner.Contains("Init.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_the_pools_handed_out_go_with_the_old_game_whether_their_pool_was_cleared_or_not()
    {
        using var world = new RestartWorld(Scripts);
        var cleared = world.State.Eval<SceneObject>("return HandOut('Spark')")!;
        var kept = world.State.Eval<SceneObject>("return HandOut('Coin')")!;
        // A cleared pool leaves what it handed out to the scene being played, where it was: active, found by name.
        world.State.DoString("PoolManager.Instance:ClearPool('Spark')");
        world.Engine.RunFrame();
        Assert.False(cleared.IsDestroyed);
        Assert.False(cleared.Scene!.IsPersistent);
        Assert.Same(cleared, SceneObject.Find("Spark"));

        Assert.True(world.State.Eval<bool>("return Restart()"));
        var report = world.RestartAndReport();

        Assert.Equal("Info:restart: nothing left behind", report);
        Assert.True(cleared.IsDestroyed);
        Assert.True(kept.IsDestroyed);
        Assert.Null(SceneObject.Find("Spark"));
        Assert.Null(SceneObject.Find("Coin"));
    }
}
