using Engine.Core;
using Engine.Diagnostics;
using Shell.Resources;

namespace Shell.Tests.Resources;

[Collection("engine")]
public sealed class PoolManagerTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly List<(string Text, LogKind Kind)> _log = [];
    private readonly LogHandler _capture;

    public PoolManagerTests()
    {
        _capture = (c, _, k) => _log.Add((c, k));
        Log.MessageReceived += _capture;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _capture;
        PoolManager.Current?.Dispose();
        _engine.Dispose();
    }

    private static Pool PoolOf(string name) => PoolManager.Instance.Pools[name];

    [Theory]
    // type, size, pops → idle after each pop
    [InlineData(PoolInflationType.INCREMENT, 0, new[] { 1, 1, 1 })]
    [InlineData(PoolInflationType.INCREMENT, 1, new[] { 1, 1, 1 })]
    [InlineData(PoolInflationType.INCREMENT, 5, new[] { 5, 4, 3, 2, 1, 1 })]
    [InlineData(PoolInflationType.DOUBLE, 0, new[] { 1, 2, 1, 4, 3, 2, 1, 8 })]
    public void A_pool_grows_before_it_would_hand_out_its_last_idle_object(PoolInflationType type, int size, int[] idleAfterPops)
    {
        var model = new SceneObject("Bullet");
        Assert.True(PoolManager.Instance.InitPool("Bullet", model, size, type, false));
        Assert.Equal(1 + Math.Max(size, 1), PoolOf("Bullet").IdleCount);
        var popped = new HashSet<SceneObject>();
        foreach (var expected in idleAfterPops)
        {
            var obj = PoolManager.Instance.GetObjectFromPool("Bullet", false, 0, null);
            Assert.NotNull(obj);
            Assert.True(popped.Add(obj));
            Assert.Equal("Bullet", obj.Name);
            Assert.Equal(expected, PoolOf("Bullet").IdleCount);
        }
        // The template itself never enters the pool.
        Assert.DoesNotContain(model, popped);
        Assert.Null(model.Transform.Parent);
    }

    [Fact]
    public void Double_with_five_in_use_grows_by_six_on_the_next_hand_out()
    {
        var pm = PoolManager.Instance;
        pm.InitPool("Fx", new SceneObject("Fx"), 4, PoolInflationType.DOUBLE, false);
        for (var i = 0; i < 4; i++)
        {
            pm.GetObjectFromPool("Fx", false, 0, null);
        }
        // 4 out, 1 idle: this pop grows by 1 + 4 first.
        pm.GetObjectFromPool("Fx", false, 0, null);
        Assert.Equal(5, PoolOf("Fx").InUse);
        Assert.Equal(5, PoolOf("Fx").IdleCount);
        for (var i = 0; i < 4; i++)
        {
            pm.GetObjectFromPool("Fx", false, 0, null);
        }
        Assert.Equal(1, PoolOf("Fx").IdleCount);
        pm.GetObjectFromPool("Fx", false, 0, null);
        Assert.Equal(10, PoolOf("Fx").InUse);
        Assert.Equal(10, PoolOf("Fx").IdleCount);
    }

    [Fact]
    public void Idle_objects_sit_inactive_under_the_hidden_root_that_survives_scene_loads()
    {
        var pm = PoolManager.Instance;
        pm.InitPool("Item", new SceneObject("Item"), 2, PoolInflationType.INCREMENT, false);
        Assert.Equal("PoolManager", pm.Root.Name);
        Assert.False(pm.Root.ActiveSelf);
        var holder = PoolOf("Item").Holder;
        Assert.Equal("Pool: Item", holder.Name);
        Assert.Same(pm.Root.Transform, holder.Transform.Parent);
        Assert.All(holder.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Same(_engine.Runtime.SceneManager.PersistentScene, pm.Root.Scene);
        var obj = pm.GetObjectFromPool("Item", true, 0, null)!;
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_second_init_keeps_the_first_pool_and_can_still_set_the_keep_mark()
    {
        var pm = PoolManager.Instance;
        pm.InitPool("A", new SceneObject("A"), 0, PoolInflationType.INCREMENT, false);
        var first = PoolOf("A");
        Assert.True(pm.InitPool("A", new SceneObject("Other"), 9, PoolInflationType.DOUBLE, true));
        Assert.Same(first, PoolOf("A"));
        Assert.Equal(2, first.IdleCount);
    }

    [Fact]
    public void A_missing_or_destroyed_template_makes_no_pool_and_says_so()
    {
        var pm = PoolManager.Instance;
        Assert.False(pm.InitPool("Ghost", null, 3, PoolInflationType.INCREMENT, false));
        var gone = new SceneObject("Gone");
        SceneObject.DestroyNow(gone);
        Assert.False(pm.InitPool("Gone", gone, 3, PoolInflationType.INCREMENT, false));
        Assert.False(pm.IsPoolExist("Ghost"));
        Assert.Contains(("InitPool failed, cause cannot find template :Ghost", LogKind.Error), _log);
        Assert.Contains(("InitPool failed, cause cannot find template :Gone", LogKind.Error), _log);
    }

    [Fact]
    public void The_withdrawn_operations_raise_and_create_nothing()
    {
        var pm = PoolManager.Instance;
        Assert.Equal("这个 InitPoll 不能用......", Assert.Throws<InvalidOperationException>(() => pm.InitIncreamentPool("X", 3)).Message);
        Assert.Equal("这个 InitPoll 不能用......", Assert.Throws<InvalidOperationException>(() => pm.InitPool("X", 3, PoolInflationType.DOUBLE, true)).Message);
        Assert.Equal("这个 InitPoll 不能用......", Assert.Throws<InvalidOperationException>(() => pm.GetObjectFromPool("X", true, 1, null)).Message);
        Assert.False(pm.IsPoolExist("X"));
    }

    [Fact]
    public void Hand_outs_call_back_at_once_or_not_at_all()
    {
        var pm = PoolManager.Instance;
        var calls = new List<SceneObject?>();
        Assert.Null(pm.GetObjectFromPool("Missing", true, 0, calls.Add));
        pm.GetObjectFromPoolAsync("Missing", true, 0, calls.Add);
        Assert.Empty(calls);

        // For a missing pool the asynchronous creation only notes the name, with a warning.
        pm.GetObjectFromPoolAsync("Missing", true, 1, calls.Add);
        _engine.Runtime.RunFrames(3);
        Assert.Empty(calls);
        Assert.Contains(_log, l => l.Kind == LogKind.Warning && l.Text.Contains("'Missing'"));

        pm.InitPool("Here", new SceneObject("Here"), 1, PoolInflationType.INCREMENT, false);
        pm.GetObjectFromPoolAsync("Here", true, 0, calls.Add);
        var sync = pm.GetObjectFromPool("Here", true, 0, calls.Add);
        Assert.Equal(2, calls.Count);
        Assert.Same(sync, calls[1]);
        var ready = 0;
        pm.InitPoolAsync("Here", 0, () => ready++, PoolInflationType.INCREMENT);
        Assert.Equal(1, ready);
    }

    [Fact]
    public void Collect_returns_objects_by_name_and_leaves_strangers_alone()
    {
        var pm = PoolManager.Instance;
        pm.InitPool("Coin", new SceneObject("Coin"), 1, PoolInflationType.INCREMENT, false);
        var coin = pm.GetObjectFromPool("Coin", true, 0, null)!;
        coin.Transform.SetParent(null);
        coin.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
        var idle = PoolOf("Coin").IdleCount;

        Assert.True(pm.Collect(coin.Transform));
        Assert.Equal(idle + 1, PoolOf("Coin").IdleCount);
        Assert.Equal(System.Numerics.Vector3.One, coin.Transform.LocalScale);
        Assert.False(coin.ActiveSelf);
        Assert.Same(PoolOf("Coin").Holder.Transform, coin.Transform.Parent);

        // Twice: the second push sees it idle and does nothing, yet reports true.
        Assert.True(pm.Collect(coin));
        Assert.Equal(idle + 1, PoolOf("Coin").IdleCount);
        Assert.Equal(0, PoolOf("Coin").InUse);

        var stranger = new SceneObject("Stranger");
        Assert.False(pm.Collect(stranger));
        Assert.False(stranger.IsDestroyed);
        Assert.Throws<ArgumentNullException>(() => pm.Collect((SceneObject)null!));
        Assert.Throws<ArgumentNullException>(() => pm.Collect((Transform)null!));
    }

    [Fact]
    public void Clearing_a_pool_destroys_its_idle_objects_but_not_those_handed_out()
    {
        var pm = PoolManager.Instance;
        pm.InitPool("Orb", new SceneObject("Orb"), 3, PoolInflationType.INCREMENT, false);
        var kept = pm.GetObjectFromPool("Orb", true, 0, null)!; // still under the holder
        var moved = pm.GetObjectFromPool("Orb", true, 0, null)!;
        moved.Transform.SetParent(null);
        var idle = PoolOf("Orb").Holder.Transform.Children.Select(c => c.SceneObject).Where(o => o != kept).ToList();

        pm.ClearPool("Orb");
        _engine.Runtime.RunFrame();
        Assert.False(pm.IsPoolExist("Orb"));
        Assert.All(idle, o => Assert.True(o.IsDestroyed));
        Assert.False(kept.IsDestroyed);
        Assert.False(moved.IsDestroyed);
        Assert.Contains(("--- 缓存池 清理 .. Orb", LogKind.Info), _log);
    }

    [Fact]
    public void Dispose_destroys_everything_and_the_next_instance_is_a_fresh_manager()
    {
        var first = PoolManager.Instance;
        first.InitPool("P", new SceneObject("P"), 1, PoolInflationType.INCREMENT, true);
        var root = first.Root;
        first.Dispose();
        _engine.Runtime.RunFrame();
        Assert.True(root.IsDestroyed);
        var second = PoolManager.Instance;
        Assert.NotSame(first, second);
        Assert.NotSame(root, second.Root);
        Assert.False(second.IsPoolExist("P"));
    }
}
