using Lua;
using Shell.DevTools;
using Shell.Tests.Script;

namespace Shell.Tests.DevTools;

/// <summary>
/// A saved module swapped into a running state: the table the game holds stays, with its data and
/// its locals' values, and every reference to an old function that can be found holds the new one.
/// </summary>
public sealed class ScriptReloadTests : IDisposable
{
    private const string Util = """
        local U = {}
        function U.keep(fn) U.kept = fn end
        function U.hold(fn) return function() return fn() end end
        return U
        """;

    private const string Panel = """
        local M = { count = 0 }
        local state = { opened = 0 }
        local function word() return "old" end
        function M.text() return word() .. " " .. state.opened end
        function M.open() state.opened = state.opened + 1 end
        local handlers = {}
        function handlers.a() return "a-old" end
        function M.handle(k) return handlers[k] and handlers[k]() or "none" end
        return M
        """;

    // What the rest of the game did with the module's functions before the save.
    private const string Init = """
        Panel = require "Panel"
        local U = require "Util"
        held = U.hold(Panel.text)
        U.keep(Panel.text)
        byFn = { [Panel.text] = "key" }
        co = coroutine.create(function(f) while true do coroutine.yield(f()) end end)
        coroutine.resume(co, Panel.text)
        Panel.open()
        Panel.count = 5
        before = Panel
        """;

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    [Fact]
    public void The_new_functions_reach_every_holder_and_the_module_keeps_its_table_data_and_locals()
    {
        var (state, folder) = Start();
        using var fromCSharp = state.GetFunction("Panel.text")!;
        Save(folder, Panel.Replace("\"old\"", "\"new\"").Replace("\"a-old\"", "\"a-new\"")
            .Replace("return M", "function handlers.b() return \"b-new\" end\nM.extra = 1\nreturn M"));

        Assert.Null(ScriptReload.TrySwap(state, ["Panel.lua"]));

        Assert.Equal("new 1", fromCSharp.Invoke<string>());
        Assert.Equal(
            "same table true | text new 1 | upvalue new 1 | field true | key key | routine new 1 | data 5 1 | handlers a-new b-new",
            state.Eval<string>("""
                local U = package.loaded.Util
                return "same table " .. tostring(package.loaded.Panel == before and Panel == before)
                  .. " | text " .. Panel.text()
                  .. " | upvalue " .. held()
                  .. " | field " .. tostring(U.kept == Panel.text)
                  .. " | key " .. tostring(byFn[Panel.text])
                  .. " | routine " .. select(2, coroutine.resume(co))
                  .. " | data " .. Panel.count .. " " .. Panel.extra
                  .. " | handlers " .. Panel.handle("a") .. " " .. Panel.handle("b")
                """));
        // The swapped functions share the old locals: what they change, the old code sees.
        state.DoString("Panel.open()");
        Assert.Equal("new 2", state.Eval<string>("return held()"));
    }

    [Theory]
    // What the module was at the start ("" = as in the fixture), what was saved, why the swap refused it.
    [InlineData("", "local M = { NoReload = true }\nreturn M", "Panel.lua is marked NoReload")]
    [InlineData("local M = { NoReload = true }\nfunction M.text() return 'old 1' end\nfunction M.open() end\nreturn M", "return {}", "Panel.lua is marked NoReload")]
    [InlineData("", "error('no second time')", "Panel.lua raised an error when loaded again: Panel.lua:1: no second time")]
    [InlineData("", "return function() end", "Panel.lua returned no table when loaded again")]
    [InlineData("", null, "Panel.lua was not read again (no script 'Panel.lua' in the script reader)")]
    public void A_save_the_swap_cannot_take_leaves_the_running_module_as_it_was(string start, string? saved, string why)
    {
        var (state, folder) = Start(start.Length > 0 ? start : Panel);
        if (saved is null)
        {
            File.Delete(Path.Combine(folder.Path!, "Panel.lua"));
        }
        else
        {
            Save(folder, saved);
        }

        Assert.Equal(why, ScriptReload.TrySwap(state, ["Panel.lua"]));
        Assert.Equal("old 1 true", state.Eval<string>("return Panel.text() .. ' ' .. tostring(package.loaded.Panel == before)"));
    }

    [Theory]
    [InlineData("Init.lua", "Init.lua is the entry script, whose globals the shell binds once")]
    [InlineData("Proto/game.proto", "Proto/game.proto is not a script (schemas and assets are read at the start)")]
    [InlineData("Later.lua", null)]
    public void The_entry_script_and_schemas_restart_and_a_module_not_loaded_yet_is_left_to_the_next_require(string file, string? why)
    {
        var (state, _) = Start();
        Assert.Equal(why, ScriptReload.TrySwap(state, ["Panel.lua", file]));
        // Nothing is swapped when one of the saves needs the restart; a swap of the same code changes nothing.
        Assert.Equal("old 1", state.Eval<string>("return Panel.text()"));
    }

    private (LuaState State, ScriptFolder Folder) Start(string panel = Panel)
    {
        var folder = ScriptFolder.Files(("Init.lua", Init), ("Panel.lua", panel), ("Util.lua", Util));
        _owned.Add(folder);
        var state = folder.NewState();
        _owned.Add(state);
        state.DoFile("Init.lua");
        return (state, folder);
    }

    private static void Save(ScriptFolder folder, string code) => File.WriteAllText(Path.Combine(folder.Path!, "Panel.lua"), code);
}
