/*
 * Start gives each test its own script folder, Lua state and LuaCaller, and Dispose releases them.
 * The tests change EscapeStack from Lua and press the key through CallESCKeyCode. Close functions
 * append their names to the Lua table seen, so joining it shows what each press reached, in order.
 */
using Lua;
using Shell.Script;

namespace Shell.Tests.Script;

/// <summary>The back key goes to the topmost panel's close function, and to "EscKeyCode" once none is left.</summary>
public sealed class EscapeStackTests : IDisposable
{
    // The entry script's EscKeyCode and three panels whose close functions note themselves.
    private const string Init = """
        seen = {}
        function EscKeyCode() seen[#seen + 1] = "game" end
        panels = {}
        for _, name in ipairs({ "a", "b", "c" }) do
          panels[name] = function() seen[#seen + 1] = name end
        end
        """;

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // The last one made goes first, so a state is closed before the folder it was created
        // from.
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    /// <summary>
    /// In the third row the second push of a moves it to the top instead of adding an entry, hence
    /// "a b game game". In the last, removing a panel that was never pushed changes nothing.
    /// </summary>
    [Theory]
    // Pushes and removals before the presses, then what each of four presses reached.
    [InlineData("Push a; Push b; Push c", "c b a game")]
    [InlineData("Push a; Push b; Remove a", "b game game game")]
    [InlineData("Push a; Push b; Push a", "a b game game")]
    [InlineData("Remove a", "game game game game")]
    public void Each_press_closes_the_topmost_panel_until_the_game_gets_it(string steps, string reached)
    {
        var (caller, state) = Start(Init);
        foreach (var step in steps.Split("; "))
        {
            var parts = step.Split(' ');
            state.DoString("EscapeStack." + parts[0] + "(panels." + parts[1] + ")");
        }
        // No row pushes more than three panels, so the fourth press always finds the stack empty.
        for (var i = 0; i < 4; i++)
        {
            caller.CallESCKeyCode();
        }
        Assert.Equal(reached, state.Eval<string>("return table.concat(seen, ' ')"));
        Assert.Equal(0, state.Eval<int>("return EscapeStack.Count()"));
    }

    [Fact]
    public void A_panel_that_closes_by_its_own_button_pushed_from_a_module_is_off_the_stack_and_a_bad_push_names_the_call()
    {
        var (caller, state) = Start(Init + "\n" + """
            Panel = {}
            function Panel.close() seen[#seen + 1] = "panel"; EscapeStack.Remove(Panel.close) end
            function Panel.open() EscapeStack.Push(Panel.close) end
            """);
        // The direct call stands for the panel's own button: it notes "panel" and removes itself,
        // so the press that follows reaches the game.
        state.DoString("Panel.open() Panel.close()");
        caller.CallESCKeyCode();
        Assert.Equal("panel game", state.Eval<string>("return table.concat(seen, ' ')"));
        // The chunk name starts with @, which Lua reads as a file name, so the error begins with
        // "UI/Panel.lua:1:", the caller's position.
        var error = Assert.Throws<LuaException>(() => state.DoString("EscapeStack.Push('close')", "@UI/Panel.lua"));
        Assert.StartsWith("UI/Panel.lua:1: EscapeStack.Push: give the function that closes the panel", error.Message, StringComparison.Ordinal);
    }

    private (LuaCaller Caller, LuaState State) Start(string initLua)
    {
        var folder = ScriptFolder.Files(("Init.lua", initLua));
        _owned.Add(folder);
        var state = folder.NewState();
        _owned.Add(state);
        var caller = new LuaCaller();
        caller.Init(state);
        return (caller, state);
    }
}
