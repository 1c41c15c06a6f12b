using System.Text;
using Engine.Diagnostics;

namespace Lua.Tests.Layer;

/// <summary>In the engine collection: these tests read the engine's log, which is delivered on one thread.</summary>
[Collection("engine")]
public sealed class FileReaderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lua-reader-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string code)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    [Theory]
    [InlineData("Init.lua", "Init")]
    [InlineData("UI/Login.lua", "UI/Login")]
    [InlineData("UI/Login", "UI/Login")]
    [InlineData("Init", "Init")]
    [InlineData("a.luax/b.lua", "a.luax/b")]
    public void The_code_map_key_is_the_name_cut_before_its_last_dot(string fileName, string key)
    {
        Assert.Equal(key, LuaFileReader.CodeKey(fileName));
    }

    [Theory]
    [InlineData("UI.Login", "UI/Login.lua")]
    [InlineData("Init", "Init.lua")]
    [InlineData("a.b.c", "a/b/c.lua")]
    public void A_module_name_maps_to_a_file_with_dots_as_folders(string module, string fileName)
    {
        Assert.Equal(fileName, LuaFileReader.ModuleFileName(module));
    }

    [Fact]
    public void Plain_file_mode_reads_under_its_root_for_dofile_and_require()
    {
        Write("Init.lua", "require 'UI.Login'; dofile('Extra.lua'); loaded = Login.name .. extra");
        Write("UI/Login.lua", "Login = { name = 'login' }");
        Write("Extra.lua", "extra = '+extra'");
        using var state = new LuaState(new LuaFileReader { Root = _root });
        state.DoFile("Init.lua");
        Assert.Equal("login+extra", state.Eval<string>("return loaded"));
        Assert.Throws<LuaException>(() => state.DoFile("Missing.lua"));
        var ex = Assert.Throws<LuaException>(() => state.Require("No.Such"));
        Assert.Contains("No/Such.lua", ex.Message);
    }

    [Fact]
    public void Code_map_mode_finds_keys_and_logs_an_error_naming_a_missing_key()
    {
        var reader = new LuaFileReader { Mode = LuaFileMode.CodeMap };
        reader.AddCode("Init", Encoding.UTF8.GetBytes("require 'UI.Login'; value = Login.v"));
        reader.AddCode("UI/Login", Encoding.UTF8.GetBytes("Login = { v = 1 }"));
        reader.AddCode("UI/Login", Encoding.UTF8.GetBytes("Login = { v = 2 }"));
        reader.AddCode("Empty", null);
        using var state = new LuaState(reader);
        state.DoFile("Init.lua");
        Assert.Equal(2, state.Eval<int>("return value"));

        var errors = new List<string>();
        LogHandler capture = (c, _, k) =>
        {
            if (k == LogKind.Error)
            {
                errors.Add(c);
            }
        };
        Log.BindMainThread();
        Log.MessageReceived += capture;
        try
        {
            Assert.Throws<LuaException>(() => state.Require("Gone.Module"));
            Assert.Throws<LuaException>(() => state.DoFile("Empty.lua"));
        }
        finally
        {
            Log.MessageReceived -= capture;
        }
        Assert.Contains(errors, e => e.Contains("'Gone/Module'"));
        Assert.Contains(errors, e => e.Contains("'Empty'"));
    }

    [Fact]
    public void The_layers_start_up_script_is_looked_up_through_the_reader_first()
    {
        var reader = new LuaFileReader { Mode = LuaFileMode.CodeMap };
        var builtIn = new LuaState(new LuaFileReader { Mode = LuaFileMode.CodeMap });
        builtIn.Start();
        Assert.Equal("function", builtIn.Eval<string>("return type(StartRoutine)"));
        builtIn.Dispose();

        var prelude = typeof(LuaState).Assembly.GetManifestResourceStream("Lua.Scripts.lualayer.prelude.lua")!;
        using var copy = new MemoryStream();
        prelude.CopyTo(copy);
        reader.AddCode("lualayer/prelude", Encoding.UTF8.GetBytes("gameCopy = true\n" + Encoding.UTF8.GetString(copy.ToArray())));
        using var state = new LuaState(reader);
        state.Start();
        Assert.True(state.Eval<bool>("return gameCopy"));
    }
}
