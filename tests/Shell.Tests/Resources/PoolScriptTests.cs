using Engine.Core;
using Lua;
using Shell.Resources;
using Shell.Tests.Script;

namespace Shell.Tests.Resources;

/// <summary>The pools as a game script drives them: numbers for the growth rule, functions for callbacks, both overloads.</summary>
[Collection("engine")]
public sealed class PoolScriptTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public PoolScriptTests()
    {
        _state = _folder.NewState();
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
        PoolManager.Current?.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_script_makes_a_pool_takes_objects_and_gives_them_back_by_object_or_transform()
    {
        new SceneObject("Hit");
        _state.DoString("""
            local pm = PoolManager.Instance
            local model = SceneObject.Find("Hit")
            assert(pm:InitPool("Hit", model, 2, 1, false))
            assert(pm:IsPoolExist("Hit"))
            got = nil
            local a = pm:GetObjectFromPool("Hit", true, 0, function(o) got = o end)
            assert(got == a and a.Name == "Hit")
            local b = pm:GetObjectFromPool("Hit", false, 0, nil)
            assert(pm:Collect(a))
            assert(pm:Collect(b.Transform))
            assert(pm:GetObjectFromPool("Nope", true, 0, nil) == nil)
            local ok, err = pcall(function() pm:InitIncreamentPool("X", 1) end)
            assert(not ok and tostring(err):find("这个 InitPoll 不能用......", 1, true), tostring(err))
            pm:ClearPool("Hit")
            assert(not pm:IsPoolExist("Hit"))
            pm:ClearPool()
            """);
        Assert.False(PoolManager.Instance.IsPoolExist("Hit"));
    }

    [Fact]
    public void Pool_itself_is_not_visible_to_scripts()
    {
        Assert.True(_state.Eval<bool>("return Pool == nil"));
    }

    // The README's services snippet, as a script author would paste it.
    [Fact]
    public void The_READMEs_pool_and_contact_lines_run_as_written()
    {
        new SceneObject("Template");
        _state.DoString("""
            local template = SceneObject.Find("Template")
            local pm = PoolManager.Instance
            pm:InitPool("Hit", template, 4, 0, false)
            local fx = pm:GetObjectFromPool("Hit", true, 0, nil)
            assert(fx ~= nil and fx.Name == "Hit")
            assert(pm:Collect(fx.Transform))
            local ball = SceneObject("Ball")
            ball:AddComponent(typeof(CircleCollider2D)).Radius = 0.5
            ball:AddComponent(typeof(Body2D)).Kind = BodyKind.Dynamic
            """);
        var ball = SceneObject.Find("Ball");
        Assert.NotNull(ball);
        Assert.Equal(0.5f, ball.GetComponent<Engine.Physics2D.CircleCollider2D>()!.Radius);
    }
}
