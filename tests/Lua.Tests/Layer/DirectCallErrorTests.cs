using static Lua.Native.LuaNative;

namespace Lua.Tests.Layer;

/// <summary>
/// Exported methods are C functions the script calls directly, which raise their own errors from
/// native code once the C# frames have returned. Whatever a script can see must be what it saw
/// through the Lua wrappers the layer falls back to: messages and their line, pcall's results,
/// coroutines, errors from inside a callback, tracebacks, and the argument count a fixed-count
/// function gets.
/// </summary>
public sealed class DirectCallErrorTests : IDisposable
{
    private readonly LuaState _direct = Make(wrappers: false);
    private readonly LuaState _wrapped = Make(wrappers: true);

    public void Dispose()
    {
        _direct.Dispose();
        _wrapped.Dispose();
    }

    private static LuaState Make(bool wrappers)
    {
        var state = new LuaState(new LuaFileReader()) { UseLuaWrappers = wrappers };
        state.Classes.Export(typeof(Tool));
        return state;
    }

    [Fact]
    public void An_exported_method_is_a_C_function_without_a_wrapper_frame()
    {
        Assert.Equal("C", _direct.Eval<string>("return debug.getinfo(Tool.Add).what"));
        Assert.Equal("C", _direct.Eval<string>("return debug.getinfo(Tool.Pick).what"));
        Assert.Equal("Lua", _wrapped.Eval<string>("return debug.getinfo(Tool.Add).what"));
    }

    public static TheoryData<string, string> Scripts => new()
    {
        // Raised at the script's line; a fixed-count function sees a missing argument as nil.
        { "local r = Tool.Add(1)\nreturn r", "x.lua:1: bad argument #2 to 'Tool.Add' (number expected, got nil)" },
        { "local a = 1\nlocal r = Tool.Add(a, 'b')\nreturn r", "x.lua:2: bad argument #2 to 'Tool.Add' (number expected, got string)" },
        { "Tool.Boom()", "x.lua:1: boom" },
        // A tail call leaves no frame of the caller to name, with or without a wrapper.
        { "return Tool.Boom()", "boom" },
        // Extra arguments are dropped, so overloads of one count still match.
        { "return Tool.Add(1, 2, 3)", "3" },
        { "return Tool.Pick(1, 2, 'extra')", "int" },
        { "return Tool.Pick('a', 'b')", "string" },
        { "local r = Tool.Pick(true, 1)", "x.lua:1: no overload of 'Tool.Pick' takes (boolean, number)" },
        { "local r = Tool.Pick(true)", "x.lua:1: no overload of 'Tool.Pick' takes (boolean)" },
        // pcall of the function itself: caught there, no line (a C function called it).
        { "local ok, e = pcall(Tool.Boom)\nreturn tostring(ok) .. ' ' .. e", "false boom" },
        { "local ok, e = pcall(Tool.Add, 1, {})\nreturn tostring(ok) .. ' ' .. e", "false bad argument #2 to 'Tool.Add' (number expected, got table)" },
        { "local ok, e = pcall(function() Tool.Boom() end)\nreturn e", "x.lua:1: boom" },
        { "local ok, e = pcall(error)\nreturn tostring(e)", "nil" },
        // Results and the stack of the caller stay as they were after every kind of outcome.
        { "local n = 0\nfor i = 1, 20000 do if not pcall(Tool.Boom) then n = n + 1 end end\nreturn n .. ' ' .. Tool.Add(2, 3)", "20000 5" },
        // In a coroutine: the coroutine dies with the error, the caller goes on.
        { "local co = coroutine.create(function() Tool.Boom() end)\nlocal ok, e = coroutine.resume(co)\nreturn tostring(ok) .. ' ' .. e .. ' ' .. coroutine.status(co)", "false x.lua:1: boom dead" },
        { "local co = coroutine.wrap(function(a) local b = coroutine.yield(Tool.Add(a, 1)) return Tool.Add(b, 1) end)\nreturn co(1) .. ' ' .. co(10)", "2 11" },
        // From inside a callback: the inner error is caught inside, the outer call goes on.
        { "return Tool.Call(function() return select(2, pcall(Tool.Boom)) end)", "boom" },
        { "return Tool.Call(function() Tool.Boom() end)", "x.lua:1: boom" },
        { "local ok, e = pcall(Tool.Call, function() Tool.Add(nil, 1) end)\nreturn e", "x.lua:1: bad argument #1 to 'Tool.Add' (number expected, got nil)" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_direct_call_behaves_as_the_wrapped_one(string code, string expected)
    {
        Assert.Equal(expected, Run(_wrapped, code));
        Assert.Equal(expected, Run(_direct, code));
    }

    [Fact]
    public void An_error_through_every_layer_keeps_the_traceback_of_the_scripts_frames()
    {
        const string Code = "local function inner() Tool.Add(1, nil) end\nlocal function outer() inner() end\nfunction Go() outer() end";
        _direct.DoString(Code, "@UI/Deep.lua");
        _wrapped.DoString(Code, "@UI/Deep.lua");
        var direct = Assert.Throws<LuaException>(() => _direct.GetFunction("Go")!.Call());
        var wrapped = Assert.Throws<LuaException>(() => _wrapped.GetFunction("Go")!.Call());
        Assert.Equal("UI/Deep.lua:1: bad argument #2 to 'Tool.Add' (number expected, got nil)", direct.Message);
        Assert.Equal(wrapped.LuaTraceback, direct.LuaTraceback);
        Assert.Contains("UI/Deep.lua:1: in function 'inner'", direct.LuaTraceback);
        Assert.Contains("UI/Deep.lua:3: in function", direct.LuaTraceback);
        Assert.DoesNotContain("[C]", direct.LuaTraceback);
        Assert.Equal(1, lua_gettop(_direct.Handle));
    }

    private static string Run(LuaState state, string code)
    {
        var top = lua_gettop(state.Handle);
        string result;
        try
        {
            result = state.Eval<string>(code, "@x.lua") ?? "(nil)";
        }
        catch (LuaException ex)
        {
            result = ex.Message;
        }
        Assert.Equal(top, lua_gettop(state.Handle));
        return result;
    }

    public static class Tool
    {
        public static double Add(double a, double b) => a + b;

        public static void Boom() => throw new InvalidOperationException("boom");

        public static string Pick(int a, int b) => "int";

        public static string Pick(string a, string b) => "string";

        public static object? Call(LuaFunction f) => f.Invoke<object>();
    }
}
