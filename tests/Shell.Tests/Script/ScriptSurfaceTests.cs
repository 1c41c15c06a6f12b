using Engine.Core;
using Lua;
using Shell.App;
using Shell.Resources;

namespace Shell.Tests.Script;

/// <summary>The shell's classes as a script uses them. In the engine collection: it changes shared statics.</summary>
[Collection("engine")]
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public ScriptSurfaceTests()
    {
        _state = _folder.NewState();
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_misspelt_Provider_setting_raises_naming_the_class_and_the_member()
    {
        var development = Provider.Development;
        var ex = Assert.Throws<LuaException>(() => _state.DoString("Provider.Developmnet = true", "=Init.lua"));
        Assert.Equal("Init.lua:1: Provider has no member 'Developmnet'", ex.Message);
        Assert.Null(_state.Eval<object>("return Provider.Developmnet"));
        Assert.Equal(development, Provider.Development);
    }

    [Fact]
    public void Provider_has_the_constructor_the_scripts_are_given()
    {
        Assert.Equal("userdata userdata", _state.Eval<string>("return type(Provider()) .. ' ' .. type(Provider.New())"));
        Assert.IsType<Provider>(_state.Eval<object>("return Provider()"));
    }

    [Fact]
    public void A_script_that_assigns_IResourcesManager_Instance_changes_what_every_user_sees()
    {
        using var engine = new ShellEngine();
        var before = IResourcesManager.Instance;
        var first = new SceneObject("First").AddComponent<IResourcesManager>();
        var second = new SceneObject("Second").AddComponent<IResourcesManager>();
        try
        {
            Assert.Same(second, IResourcesManager.Instance);
            _state.SetGlobal("first", first);
            _state.DoString("IResourcesManager.Instance = first");
            Assert.Same(first, IResourcesManager.Instance);
            Assert.True(_state.Eval<bool>("return rawequal(IResourcesManager.Instance, first)"));
            _state.DoString("IResourcesManager.Instance = nil");
            Assert.Null(IResourcesManager.Instance);
        }
        finally
        {
            IResourcesManager.Instance = before;
        }
    }

    [Fact]
    public void Integer_arguments_out_of_range_raise_and_64_bit_results_keep_their_digits()
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("Settings.SetInt('k', 2^31)", "=UI/Options.lua"));
        Assert.Equal("UI/Options.lua:1: bad argument #2 to 'Settings.SetInt' (number 2147483648 is out of range for int)", ex.Message);
        Assert.Equal("9007199254740993LL", _state.Eval<string>("return tostring(ShellExtensions.Int64Value('9007199254740993'))"));
        Assert.Equal(42, _state.Eval<double>("return ShellExtensions.Int64Value('42')"));
    }
}
