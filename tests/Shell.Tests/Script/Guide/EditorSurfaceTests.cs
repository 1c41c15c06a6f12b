/*
 * Four checks hold the editor support to the real script surface. Two work on generated text: one
 * compares the files on disk with fresh output, the other compiles the Lua definitions and looks
 * for sample declarations. A third runs the external luacheck program, which must be installed,
 * through the Luacheck helper. The last starts a LuaCaller on an empty entry script and compares
 * the globals it asks for, and those the state holds, with the lists in ScriptGlobals.
 */
using System.Diagnostics;
using Engine.Diagnostics;
using Lua;
using Shell.Script;
using Shell.Tests.App;

namespace Shell.Tests.Script.Guide;

/// <summary>
/// What the editor and the linter know of the surface: the files made from the export list are
/// what the export list makes, the definitions are Lua the language server can read, luacheck
/// with the generated configuration passes the sample and reports a misspelt member or
/// enumeration value with its file and line, and the globals written by hand are the ones the
/// shell binds and the Lua layer defines.
/// </summary>
[Collection("engine")]
public sealed class EditorSurfaceTests
{
    /// <summary>
    /// Luacheck's working folder for the sample, and the place its configuration is taken from for
    /// the fixture.
    /// </summary>
    private static readonly string Content = Path.Combine(ShippedContent.Root, SurfaceFiles.Content);

    [Fact]
    public void Every_file_made_from_the_export_list_is_up_to_date()
    {
        // Keys are paths relative to the root and values the full expected text. A missing file
        // counts as stale before any read is tried, and the comparison is exact, so even a
        // different line ending fails.
        var stale = SurfaceFiles.Expected(ShippedContent.Root)
            .Where(f => !File.Exists(Path.Combine(ShippedContent.Root, f.Key)) || File.ReadAllText(Path.Combine(ShippedContent.Root, f.Key)) != f.Value)
            .Select(f => f.Key).ToList();
        Assert.True(stale.Count == 0, "differ from the export list (run dotnet run --project tools/SurfaceDoc): " + string.Join(", ", stale));
    }

    [Fact]
    public void The_definitions_are_Lua_and_declare_classes_overloads_enumerations_and_globals()
    {
        var files = LuaDefinitions.Files(ScriptSurface.Read());
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        foreach (var (name, text) in files)
        {
            // Compiled, not run: a syntax error is what would stop the language server reading the file.
            state.SetGlobal("definitions", text);
            // loadstring returns nil and a message when the text does not compile, so e is nil,
            // and error null, for a good file. The = before the name makes Lua use it as it stands
            // in that message.
            var error = state.Eval<string>("local f, e = loadstring(definitions, '=" + name + "') return e");
            Assert.True(error is null, name + " does not compile: " + error);
            Assert.StartsWith("---@meta\n", text, StringComparison.Ordinal);
        }
        var classes = files["classes.lua"];
        var enums = files["enums.lua"];
        var globals = files["globals.lua"];
        // Each piece is matched as exact text, and one that spans lines also fixes that they are
        // adjacent: the parameter and return notes must stand directly above the function they
        // describe.
        string[] expected =
        [
            // A class with its base, a typed field with its access, a static method's parameter and nullable result.
            "---@class RectTransform: Transform\n",
            "---@field ActiveSelf boolean read-only\n",
            "---@param nameOrPath string\n---@return SceneObject?\nfunction SceneObject.Find(nameOrPath) end\n",
            // Constructors as overloads of the class table, instance methods with ':' and every further overload.
            "---@overload fun(x: number, y: number): Vector2\n",
            "function Transform:SetParent(",
            "---@overload fun(self: PoolManager, transform: Transform): boolean\n",
            // The added angle, an operator, a shell enumeration passed as a number, a -1 note.
            "function Vector2.Angle(from, to) end\n",
            "---@operator mul(number): Vector2\n",
            "---@param type integer 0 INCREMENT",
            "---@field Loops integer read-only, −1 repeats forever\n",
            "---@class UI.CircleList: Component\n---@field AdjustArg number\n",
            "\nUI.CircleList = {}\n",
        ];
        foreach (var piece in expected)
        {
            Assert.True(classes.Contains(piece, StringComparison.Ordinal), "classes.lua lacks: " + piece);
        }
        Assert.Contains("---@enum Ease\nEase = {\n  Linear = 0,\n", enums, StringComparison.Ordinal);
        Assert.Contains("---@enum UI.Gradient.Blend\n", enums, StringComparison.Ordinal);
        // The stub must repeat the parameter names in their listed order, as in "function
        // OnApplicationFocus(hasFocus) end".
        foreach (var f in ScriptGlobals.Callbacks.Concat(ScriptGlobals.Layer))
        {
            Assert.Contains("function " + f.Name + "(" + string.Join(", ", f.Parameters.Select(p => p.Name)) + ") end\n", globals, StringComparison.Ordinal);
        }
        Assert.Contains("---@param hasFocus boolean\nfunction OnApplicationFocus(hasFocus) end\n", globals, StringComparison.Ordinal);
        Assert.Contains("UI = {}\n", globals, StringComparison.Ordinal);
        // The luacheck fixture below relies on the same absence: it expects Vector2.AllBitsSet to
        // be reported as undefined.
        Assert.DoesNotContain("AllBitsSet", classes, StringComparison.Ordinal);
    }

    [Fact]
    public void Luacheck_passes_the_sample_and_reports_misspelt_members_with_file_and_line()
    {
        // No configuration is passed here, so luacheck looks for its default one from the working
        // folder.
        var sample = Luacheck(Content, Path.Combine("Assets", "Art", "_Lua"));
        Assert.True(sample.Code == 0, "luacheck on the sample:\n" + sample.Output);

        var fixture = Directory.CreateTempSubdirectory("luacheck-");
        try
        {
            File.WriteAllText(Path.Combine(fixture.FullName, "Panel.lua"), """
                local t = SceneObject("Panel").Transform
                Transform.SetParnet(t, nil)
                local ease = Ease.OutQuadd
                local ok = SceneObject.Find("UIRoot") and Vector2.Angle(Vector2.UnitX, Vector2.UnitY)
                local bad = Vector2.AllBitsSet
                Provider.ResVer = "8"
                Provider.Platform = "iOS"
                return ease, ok, bad
                """);
            // The fixture lies in a temporary folder outside the content, so the generated
            // configuration is named by its path.
            var run = Luacheck(fixture.FullName, "Panel.lua", Path.Combine(Content, LuacheckConfig.FileName));
            var lines = run.Output.Split('\n').Where(l => l.StartsWith("Panel.lua:", StringComparison.Ordinal)).ToList();
            string[] expected =
            [
                "Panel.lua:2:1: accessing undefined field 'SetParnet' of global 'Transform'",
                "Panel.lua:3:14: accessing undefined field 'OutQuadd' of global 'Ease'",
                "Panel.lua:5:13: accessing undefined field 'AllBitsSet' of global 'Vector2'",
                "Panel.lua:7:1: setting read-only field 'Platform' of global 'Provider'",
            ];
            // The sequences must match in order and length, so an additional warning for Panel.lua
            // fails the test just as a missing one does.
            Assert.True(expected.SequenceEqual(lines), "luacheck said:\n" + run.Output);
        }
        finally
        {
            fixture.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_globals_written_by_hand_are_those_the_shell_binds_and_the_layer_defines()
    {
        using var engine = new ShellEngine();
        var missing = new List<string>();
        void OnLog(string condition, string stack, LogKind kind)
        {
            const string prefix = "Lua function _G.";
            if (condition.StartsWith(prefix, StringComparison.Ordinal))
            {
                // Takes the name between the prefix and the next space: the prefix has 16
                // characters, so a message starting "Lua function _G.Start " yields characters 16
                // to 21, "Start".
                missing.Add(condition[prefix.Length..condition.IndexOf(' ', prefix.Length)]);
            }
        }
        // With an entry script that defines nothing, the functions the shell looks for are logged
        // as missing, which turns the log into the list of what it binds.
        using var folder = ScriptFolder.CodeMap(("Init", "-- defines nothing"));
        using var state = folder.NewState();
        // The handler listens only while Init runs and is removed even if that throws, because the
        // log event is static and would otherwise keep calling it in later tests.
        Log.MessageReceived += OnLog;
        try
        {
            new LuaCaller().Init(state);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        // The check runs both ways. A name the shell misses must be in Callbacks or Optional, and
        // a name in Callbacks must have been missed. Optional names are accepted but not required.
        var described = ScriptGlobals.Callbacks.Concat(ScriptGlobals.Optional).Select(f => f.Name).ToHashSet();
        var unwritten = missing.Where(n => !described.Contains(n)).ToList();
        Assert.True(unwritten.Count == 0, "bound by the shell, not in ScriptGlobals: " + string.Join(", ", unwritten));
        var unbound = ScriptGlobals.Callbacks.Select(f => f.Name).Where(n => !missing.Contains(n)).ToList();
        Assert.True(unbound.Count == 0, "in ScriptGlobals.Callbacks, not bound by the shell: " + string.Join(", ", unbound));
        // Pins the size of the list, so adding or dropping a callback also needs a change here.
        Assert.Equal(21, ScriptGlobals.Callbacks.Count);

        // What a started state has beyond LuaJIT's own globals and the class tables.
        var surface = ScriptSurface.Read(state);
        // Only the first part of a path is a global: UI.CircleList counts as UI.
        var tables = surface.Classes.Where(c => c.IsGlobal).Select(c => c.Path.Split('.')[0]).ToHashSet();
        // Lists the keys of _G outside LuaJIT's own names, joined by spaces and split again in C#,
        // then drops the class tables. A new global defined by the layer shows up here until
        // ScriptGlobals describes it.
        var layer = state.Eval<string>("""
            local std = { _G = 1, _VERSION = 1, assert = 1, collectgarbage = 1, coroutine = 1, debug = 1, dofile = 1,
              error = 1, gcinfo = 1, getfenv = 1, getmetatable = 1, io = 1, ipairs = 1, load = 1, loadfile = 1,
              loadstring = 1, math = 1, module = 1, newproxy = 1, next = 1, os = 1, package = 1, pairs = 1, pcall = 1,
              print = 1, rawequal = 1, rawget = 1, rawset = 1, require = 1, select = 1, setfenv = 1, setmetatable = 1,
              string = 1, table = 1, tonumber = 1, tostring = 1, type = 1, unpack = 1, xpcall = 1, bit = 1, jit = 1 }
            local names = {}
            for k in pairs(_G) do if not std[k] then names[#names + 1] = k end end
            table.sort(names)
            return table.concat(names, " ")
            """)!.Split(' ').Where(n => !tables.Contains(n)).Order(StringComparer.Ordinal);
        // The shell's EscapeStack table is described by its functions (ScriptGlobals.EscapeStack).
        var written = ScriptGlobals.Layer.Select(f => f.Name).Concat(ScriptGlobals.Events.Select(e => e.Name)).Append("EscapeStack").Order(StringComparer.Ordinal);
        // Both sides are sorted ordinally, so the comparison ignores definition order but fails on
        // an undescribed global, a described one that does not exist, or a name listed twice.
        Assert.Equal(written, layer);
    }

    /// <summary>
    /// Runs luacheck in the given folder and returns its exit code with standard output followed by
    /// standard error. The plain formatter gives the "file:line:column: message" lines the fixture
    /// test filters on.
    /// </summary>
    private static (int Code, string Output) Luacheck(string folder, string target, string? config = null)
    {
        var info = new ProcessStartInfo("luacheck") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "--formatter", "plain", "--no-cache" }.Concat(config is null ? [] : ["--config", config]).Append(target))
        {
            info.ArgumentList.Add(arg);
        }
        Process process;
        // Only the start is guarded: Win32Exception is what Process.Start throws when the program
        // cannot be launched, and the new message says what to install.
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("luacheck is not installed (Debian package lua-check)", ex);
        }
        using (process)
        {
            // Output is read before waiting for the exit, since a process blocked on a full output
            // pipe would never end.
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
    }
}
