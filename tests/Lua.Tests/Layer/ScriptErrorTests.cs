using System.Text;
using Engine.UI;

namespace Lua.Tests.Layer;

/// <summary>
/// What a script author reads when something fails: Lua's words for C# failures, tracebacks of
/// the script's frames at the right lines, one path style for every error, and enumerations that
/// refuse names they do not have.
/// </summary>
public sealed class ScriptErrorTests : IDisposable
{
    /// <summary>
    /// Kept beside the state so that a test can add scripts after the state has been built on it.
    /// </summary>
    private readonly LuaFileReader _reader = new() { Mode = LuaFileMode.CodeMap };
    private readonly LuaState _state;

    public ScriptErrorTests()
    {
        _state = new LuaState(_reader);
        _state.Classes.Export(typeof(Prefs));
        _state.Classes.Export<Node>();
        _state.Classes.Export<TextAnchor>();
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Each row leaves out the position, which the test adds. In n.SetParent(Node(), false) the
    /// first argument becomes self, so false lands on parent and is reported as #2, as the script
    /// wrote it. A failing setter has no argument to count and reads 'bad value for' instead.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        // A .NET argument exception, read through the parameter it names.
        { "Prefs.GetString(nil)", "bad argument #1 to 'Prefs.GetString' (string expected, got nil)" },
        { "Prefs.Format('k', nil)", "bad argument #2 to 'Prefs.Format' (function expected, got nil)" },
        { "Prefs.Volume(12)", "bad argument #1 to 'Prefs.Volume' (level ('12') must be less than or equal to '10'. Actual value was 12.)" },
        { "Prefs.Named(nil)", "bad argument #1 to 'Prefs.Named' (Name cannot be null.)" },
        { "Prefs.Title = nil", "bad value for Prefs.Title (string expected, got nil)" },
        { "Node().Label = nil", "bad value for Node.Label (string expected, got nil)" },
        // Counted as written: obj:M(x) does not count obj; a bad obj is a bad self.
        { "Node():Rename(nil)", "bad argument #1 to 'Node.Rename' (string expected, got nil)" },
        { "Node():SetParent(5, true)", "bad argument #1 to 'Node.SetParent' (Node expected, got number)" },
        { "Node().Rename(Prefs, 'x')", "bad argument #1 to 'Node.Rename' (Node expected, got table) (call it with ':'?)" },
        { "Prefs:GetString('k')", "calling 'Prefs.GetString' on bad self (string expected, got table)" },
        // A dot where a colon was meant: the arguments move up by one.
        { "local n = Node()\nn.SetParent(Node(), false)", "bad argument #2 to 'Node.SetParent' (Node expected, got boolean) (call it with ':'?)" },
        { "local n = Node()\nn.SetParent(true)", "bad argument #1 to 'Node.SetParent' (Node expected, got boolean) (call it with ':'?)" },
        { "local n = Node()\nn.Move(true)", "no overload of 'Node.Move' takes (boolean) (call it with ':'?)" },
        { "Node():Move({})", "no overload of 'Node.Move' takes (table)" },
        // Other C# failures keep their own words; the layer's own helpers report the script's line.
        { "Prefs.Broken()", "the store is closed" },
        { "StartRoutine(function() end)", "StartRoutine: the routine support is not attached to a component" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_CSharp_failure_reaches_the_script_in_Lua_words_at_the_scripts_line(string code, string expected)
    {
        // The failing call must stand on the last line of a row's script, because its line is
        // taken as the number of newlines plus one.
        var line = code.Count(c => c == '\n') + 1;
        var ex = Assert.Throws<LuaException>(() => _state.DoString(code, "@UI/Options.lua"));
        Assert.Equal("UI/Options.lua:" + line + ": " + expected, ex.Message);
    }

    [Fact]
    public void A_traceback_shows_the_scripts_frames_only_and_the_CSharp_side_goes_to_the_debug_log()
    {
        Add("Init", """
            local Panel = require 'UI.Panel'
            function Start()
              Panel.Open()
            end
            """);
        Add("UI/Panel", """
            local M = {}
            function M.Open()
              local volume = Prefs.GetString(nil)
            end
            return M
            """);
        var debug = new List<string>();
        // DebugLog is static and shared by all states, so the old value is put back in the finally
        // block below.
        var before = LuaState.DebugLog;
        LuaState.DebugLog = text =>
        {
            // Tests running in parallel may log here from other threads, so the list is locked,
            // and the checks look for matching entries instead of an exact list.
            lock (debug)
            {
                debug.Add(text);
            }
        };
        try
        {
            _state.DoFile("Init.lua");
            var ex = Assert.Throws<LuaException>(() => _state.GetFunction("Start")!.Call());
            Assert.Equal("UI/Panel.lua:3: bad argument #1 to 'Prefs.GetString' (string expected, got nil)", ex.Message);
            // StackTrace carries the Lua traceback here, with no C# frames in it.
            Assert.Equal("stack traceback:\n\tUI/Panel.lua:3: in function 'Open'\n\tInit.lua:3: in function <Init.lua:2>", ex.StackTrace);
        }
        finally
        {
            LuaState.DebugLog = before;
        }
        lock (debug)
        {
            // The exception the script never sees, with the C# frame that threw it.
            Assert.Contains(debug, d => d.StartsWith("Lua: Prefs.GetString raised System.ArgumentNullException: Value cannot be null. (Parameter 'key')", StringComparison.Ordinal)
                && d.Contains(nameof(Prefs.GetString), StringComparison.Ordinal) && d.Contains(" at ", StringComparison.Ordinal));
            // The entry for the error itself also shows where C# called in, recognised by this
            // test's own name.
            Assert.Contains(debug, d => d.StartsWith("Lua error: UI/Panel.lua:3: bad argument", StringComparison.Ordinal) && d.Contains(nameof(A_traceback_shows_the_scripts_frames_only_and_the_CSharp_side_goes_to_the_debug_log), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_failing_member_shows_its_own_line_in_the_traceback_though_the_error_is_raised_after_it()
    {
        _state.SetGlobal("node", new Node());
        var ex = Assert.Throws<LuaException>(() => _state.DoString("""
            local function show(n)
              local size = n.Broken
              local other = 2
              return size + other
            end
            show(node)
            """, "@UI/Bag.lua"));
        Assert.Equal("UI/Bag.lua:2: the size is not known yet", ex.Message);
        Assert.Equal("stack traceback:\n\tUI/Bag.lua:2: in function 'show'\n\tUI/Bag.lua:6: in main chunk", ex.StackTrace);
    }

    [Fact]
    public void An_error_in_a_coroutine_is_traced_without_the_layers_frames()
    {
        _state.SetGlobal("node", new Node());
        _state.DoString("""
            co = coroutine.create(function()
              coroutine.yield()
              node:Rename(nil)
            end)
            coroutine.resume(co)
            """, "@UI/Co.lua");
        // The routine runner's resume, as the C# routine calls it: kind, then the traceback.
        _state.SetGlobal("resume", _state.PreludeFunction("resume"));
        // Kind -1 marks an error. With another kind the script returns that number, so a failed
        // assertion shows what came back.
        var text = _state.Eval<string>("local kind, trace = resume(co) return kind == -1 and trace or tostring(kind)");
        Assert.Equal("UI/Co.lua:3: bad argument #1 to 'Node.Rename' (string expected, got nil)\nstack traceback:\n\tUI/Co.lua:3: in function <UI/Co.lua:1>", text);

    }

    [Theory]
    [InlineData("UI/Broken.lua:2: unexpected symbol near '='", "require 'UI.Broken'")]
    [InlineData("UI/Broken.lua:2: unexpected symbol near '='", "dofile 'UI/Broken.lua'")]
    [InlineData("UI/Crash.lua:1: attempt to index global 'missing' (a nil value)", "require 'UI.Crash'")]
    [InlineData("UI/Caller.lua:1: no script 'UI/Gone.lua' in the script reader", "dofile 'UI/Gone.lua'")]
    public void Syntax_and_runtime_errors_name_the_script_alike(string expected, string code)
    {
        // Both scripts are added for each row, since the loadfile check at the end needs UI/Broken
        // whichever row runs.
        Add("UI/Broken", "local t = {}\nlocal x = = 1\n");
        Add("UI/Crash", "return missing.field\n");
        var ex = Assert.Throws<LuaException>(() => _state.DoString(code, "@UI/Caller.lua"));
        Assert.Equal(expected, ex.Message);
        // loadfile does not raise: it returns nil and the message, which must match the one from
        // require and dofile.
        Assert.Equal((false, "UI/Broken.lua:2: unexpected symbol near '='"), (_state.Eval<bool>("return loadfile('UI/Broken.lua') ~= nil"), _state.Eval<string>("return select(2, loadfile('UI/Broken.lua'))")));
    }

    [Fact]
    public void An_enumeration_refuses_names_it_does_not_have_and_keeps_those_it_has()
    {
        var ex = Assert.Throws<LuaException>(() => _state.DoString("local a = TextAnchor.MiddleCentre", "@UI/Label.lua"));
        Assert.Equal("UI/Label.lua:1: TextAnchor has no member 'MiddleCentre'", ex.Message);
        // Assigning an unknown name is refused just as reading one is.
        ex = Assert.Throws<LuaException>(() => _state.DoString("TextAnchor.Middle = 4", "@UI/Label.lua"));
        Assert.Equal("UI/Label.lua:1: TextAnchor has no member 'Middle'", ex.Message);
        Assert.Equal((int)TextAnchor.MiddleCenter, _state.Eval<int>("return TextAnchor.MiddleCenter"));
        // Iteration must give the enum's names and nothing else, such as helper entries of the
        // layer.
        Assert.Equal(Enum.GetNames<TextAnchor>().Length, _state.Eval<int>("local n = 0 for _ in pairs(TextAnchor) do n = n + 1 end return n"));
        Assert.Equal("TextAnchor", _state.Eval<string>("return tostring(TextAnchor)"));
        // rawget bypasses the check, so nil shows that the refused read stored nothing in the
        // table.
        Assert.Null(_state.Eval<object>("return rawget(TextAnchor, 'MiddleCentre')"));
    }

    /// <summary>
    /// The key has no extension, and a script must be added before something requires or runs it.
    /// </summary>
    private void Add(string key, string code) => _reader.AddCode(key, Encoding.UTF8.GetBytes(code));

    public static class Prefs
    {
        private static string _title = "";

        public static string Title
        {
            get => _title;
            // The throw comes before the assignment, so a refused null leaves the old title in
            // place.
            set => _title = value ?? throw new ArgumentNullException(nameof(value));
        }

        public static string GetString(string key, string fallback = "")
        {
            // ThrowIfNull records the name of the parameter, key, and the layer turns that name
            // into an argument number.
            ArgumentNullException.ThrowIfNull(key);
            return fallback;
        }

        public static string Format(string text, Func<string, string> format)
        {
            ArgumentNullException.ThrowIfNull(format);
            return format(text);
        }

        /// <summary>
        /// 10 itself passes; the wording expected for 12 is that of .NET, with the parameter name
        /// in it.
        /// </summary>
        public static void Volume(int level) => ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 10);

        /// <summary>
        /// A message of its own is kept in the Lua error instead of 'string expected'.
        /// </summary>
        public static void Named(string name) => _ = name ?? throw new ArgumentNullException(nameof(name), "Name cannot be null.");

        /// <summary>
        /// This exception names no argument, so its text reaches the script unchanged.
        /// </summary>
        public static void Broken() => throw new InvalidOperationException("the store is closed");
    }

    public sealed class Node
    {
        private string _label = "";

        public string Label
        {
            get => _label;
            set => _label = value ?? throw new ArgumentNullException(nameof(value));
        }

        public int Broken => throw new InvalidOperationException("the size is not known yet");

        public void Rename(string name) => ArgumentNullException.ThrowIfNull(name);

        /// <summary>
        /// The body is empty because the calls under test fail while their arguments are converted;
        /// only the parameter types matter.
        /// </summary>
        public void SetParent(Node parent, bool keep)
        {
        }

        /// <summary>
        /// Two overloads are needed for the 'no overload' wording: a boolean or a table fits
        /// neither int nor string.
        /// </summary>
        public void Move(int x)
        {
        }

        public void Move(string where)
        {
        }
    }
}
