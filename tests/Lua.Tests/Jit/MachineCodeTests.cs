using Engine.Diagnostics;
using Lua.Native;

namespace Lua.Tests.Jit;

/// <summary>
/// Every state keeps its JIT: its machine code lies within reach of LuaJIT's code (the ±1 GB its
/// relative jumps allow), in the space kept for it, however full the process is around LuaJIT.
/// </summary>
[Collection(JitAuditCollection.Name)]
public sealed class MachineCodeTests
{
    /// <summary>LuaJIT's limit: an area is rejected beyond this distance from its exit handler.</summary>
    private const long Reach = (1L << 30) - (1L << 21);

    [Fact]
    public void Ten_states_alive_at_once_each_compile_hot_code_within_reach_with_the_space_around_LuaJIT_full()
    {
        var (lo, hi) = CrowdedWindow.LuaJitCode();
        Assert.True(MachineCodeReserve.Placed, "LuaJIT was not loaded into the hole above its reserved space");
        var states = new List<LuaState>();
        using (new CrowdedWindow())
        {
            try
            {
                for (var i = 1; i <= 10; i++)
                {
                    var state = new LuaState(new LuaFileReader());
                    states.Add(state);
                    Assert.True(state.JitOn, "state " + i);
                    var address = (long)state.Eval<double>(HotCode.CompiledLoop);
                    Assert.True(address != 0, "state " + i + " did not compile its hot loop");
                    Assert.InRange(address, hi - Reach, lo + Reach);
                    Assert.True(MachineCodeReserve.InReservation(address), "state " + i + ": machine code outside the reserved space");
                }
            }
            finally
            {
                states.ForEach(s => s.Dispose());
            }
        }
    }

    [Fact]
    public void Machine_code_past_one_MB_stays_compiled_within_reach()
    {
        var (lo, hi) = CrowdedWindow.LuaJitCode();
        using var crowd = new CrowdedWindow();
        using var state = new LuaState(new LuaFileReader());
        state.DoString(HotCode.Filler(functions: 400, terms: 40), "=filler");
        state.Eval<double>("return Fill(100)");

        var traces = HotCode.Traces(state);
        var bytes = traces.Sum(t => t.Bytes);
        Assert.True(bytes > 1 << 20, "only " + bytes + " bytes of machine code");
        Assert.All(traces, t => Assert.InRange(t.Address, hi - Reach, lo + Reach));
        Assert.All(traces, t => Assert.True(MachineCodeReserve.InReservation(t.Address)));
        // More than one area: the JIT went on to a second one, again within reach.
        Assert.True(traces.Select(t => MachineCodeReserve.AreaOf(t.Address)).Distinct().Count() >= 2);
        Assert.True(state.Eval<bool>("return (jit.status())"));
        Assert.NotEqual(0, (long)state.Eval<double>(HotCode.CompiledLoop));

        // LuaJIT's heap grows beside it and never into the reserved space: only areas are mapped there.
        state.DoString("local t = {} for i = 1, 300000 do t[i] = { i, tostring(i) } end Keep = t");
        Assert.All(AddressSpace.Read().Where(m => MachineCodeReserve.InReservation(m.Start) && m.Perms != "---p"),
            m => Assert.NotEqual(0, MachineCodeReserve.AreaOf(m.Start)));
    }

    [Fact]
    public void A_closed_state_gives_its_area_back_reserved_and_a_later_state_can_take_it()
    {
        long address;
        using (var state = new LuaState(new LuaFileReader()))
        {
            address = (long)state.Eval<double>(HotCode.CompiledLoop);
            Assert.NotEqual(0, MachineCodeReserve.AreaOf(address));
        }
        Assert.Equal(0, MachineCodeReserve.AreaOf(address));
        // Reserved again, not unmapped: nothing else in the process can take it meanwhile.
        var mapping = AddressSpace.Read().Single(m => m.Start <= address && address < m.End);
        Assert.Equal("---p", mapping.Perms);

        using var next = new LuaState(new LuaFileReader());
        Assert.NotEqual(0, MachineCodeReserve.AreaOf((long)next.Eval<double>(HotCode.CompiledLoop)));
    }

    [Fact]
    public void Each_state_logs_once_that_its_JIT_is_on_and_where_its_machine_code_lies()
    {
        var lines = new List<string>();
        LogHandler handler = (c, _, _) => lines.Add(c);
        Log.BindMainThread();
        Log.MessageReceived += handler;
        try
        {
            using var first = new LuaState(new LuaFileReader());
            using var second = new LuaState(new LuaFileReader());
        }
        finally
        {
            Log.MessageReceived -= handler;
        }
        var jit = lines.Where(l => l.StartsWith("lua state created: JIT", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, jit.Count);
        Assert.All(jit, l => Assert.Matches(@"^lua state created: JIT on, machine code area 0x[0-9A-F]+-0x[0-9A-F]+ \(\d+ MB (below|above) LuaJIT's code\)$", l));
    }

    /// <summary>Runs last (see <see cref="LastCollectionOrderer"/>): it covers every state the test run made.</summary>
    [Fact]
    public void No_state_made_in_this_test_run_runs_interpreted()
    {
        using var state = new LuaState(new LuaFileReader());
        Assert.True(state.JitOn);
        Assert.Equal(0, LuaState.InterpretedStates);
    }
}
