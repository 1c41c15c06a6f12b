using Engine.Core;
using Lua;
using Shell.Resources;
using Shell.Tests.Script;

namespace Shell.Tests.Resources;

/// <summary>The README's services snippet, as a script author would paste it.</summary>
[Collection("engine")]
public sealed class ReadmeSnippetTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public ReadmeSnippetTests()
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
    public void The_pool_and_contact_lines_run_as_written()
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
