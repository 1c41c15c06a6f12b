/*
 * Ties the two ends of script lookup together: LuaManager.KeyOf makes the key a script is
 * registered under, and LuaFileReader in code-map mode must reach the same key from a DoFile or
 * require name.
 */
using System.Text;
using Lua;
using Shell.Script;

namespace Shell.Tests.Script.Loading;

/// <summary>The code-map key of a package path, and that the entry script's request finds it.</summary>
public sealed class CodeKeyTests
{
    /// <summary>
    /// In the third row a.luax/b.lua loses ".lua" in both places, which leaves ax/b. The .pb name
    /// has no such suffix and stays whole.
    /// </summary>
    [Theory]
    [InlineData("Assets/Art/_Lua/Init.lua", "Init")]
    [InlineData("Assets/Art/_Lua/UI/Login.lua", "UI/Login")]
    [InlineData("Assets/Art/_Lua/a.luax/b.lua", "ax/b")]
    [InlineData("Assets/Art/_Lua/Proto/game.pb", "Proto/game.pb")]
    public void The_key_drops_the_script_folder_and_every_lua_suffix(string path, string key) =>
        Assert.Equal(key, LuaManager.KeyOf(path));

    [Fact]
    public void The_entry_scripts_request_finds_the_code_registered_from_its_package_path()
    {
        var reader = new LuaFileReader { Mode = LuaFileMode.CodeMap };
        reader.AddCode(LuaManager.KeyOf("Assets/Art/_Lua/Init.lua"), Encoding.UTF8.GetBytes("started = true"));
        reader.AddCode(LuaManager.KeyOf("Assets/Art/_Lua/UI/Login.lua"), Encoding.UTF8.GetBytes("return 'login'"));
        using var state = new LuaState(reader);
        state.Start();

        state.DoFile("Init.lua");
        // The dot in the module name has to become the slash of the key UI/Login.
        state.DoString("login = require 'UI.Login'");

        Assert.Equal(true, state.GetGlobal("started"));
        Assert.Equal("login", state.GetGlobal("login"));
    }
}
