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
}
