using System.Runtime.CompilerServices;

namespace Lua.Tests.Layer;

/// <summary>
/// One userdata per C# object while Lua holds it, and the object's handle released when Lua
/// collects it: for objects looked up by identity (<see cref="Counter"/>) and for objects that
/// keep their handle themselves (<see cref="Note"/>) alike.
/// </summary>
public sealed class UserdataIdentityTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());
    private readonly Shelf _shelf = new();

    public UserdataIdentityTests()
    {
        _state.Classes.Export<Counter>();
        _state.Classes.Export<Note>();
        _state.Classes.Export<Shelf>();
        _state.SetGlobal("shelf", _shelf);
    }

    public void Dispose() => _state.Dispose();

    private static object Item(bool marked, int value) => marked ? new Note(value) : new Counter(value);

    private T Eval<T>(string code) => _state.Eval<T>(code)!;

    private int Settled()
    {
        _state.Collect();
        _state.Collect();
        return _state.ObjectCount;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_objects_stay_one_userdata_each_while_held_and_their_handles_go_when_collected(bool marked)
    {
        // Enough objects to grow the tables several times, then every other one dropped and all pushed again.
        _shelf.Items.AddRange(Enumerable.Range(0, 3000).Select(i => Item(marked, i)));
        var before = Settled();
        _state.DoString("held = {} for i = 0, shelf.Count - 1 do held[i] = shelf:Get(i) end");
        Assert.Equal(before + 3000, _state.ObjectCount);

        _state.DoString("for i = 0, shelf.Count - 1, 2 do held[i] = nil end");
        Assert.Equal(before + 1500, Settled());
        Assert.True(Eval<bool>("for i = 1, shelf.Count - 1, 2 do if not rawequal(held[i], shelf:Get(i)) then return false end end return true"));
        _state.DoString("again = {} for i = 0, shelf.Count - 1, 2 do again[i] = shelf:Get(i) end");
        Assert.Equal(before + 3000, _state.ObjectCount);
        Assert.True(Eval<bool>("for i = 0, shelf.Count - 1 do local o = held[i] or again[i] if o.Value ~= i or not rawequal(o, shelf:Get(i)) then return false end end return true"));

        _state.DoString("held, again = nil, nil");
        Assert.Equal(before, Settled());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_pushed_while_its_collected_userdata_awaits_its_gc_gets_a_new_one_that_stays_its_own(bool marked)
    {
        _shelf.Items.Add(Item(marked, 7));
        var before = Settled();
        // Finalisers run newest first: the proxy's, which pushes the object again, before that of
        // the object's old userdata, collected in the same cycle.
        _state.DoString("""
            local old = shelf:Get(0)
            local proxy = newproxy(true)
            getmetatable(proxy).__gc = function() again = shelf:Get(0) end
            old, proxy = nil, nil
            """);
        _state.Collect();

        Assert.Equal(7, Eval<int>("return again.Value"));
        Assert.Same(_shelf.Items[0], _state.GetGlobal("again"));
        Assert.Equal(before + 1, _state.ObjectCount);
        // The old userdata's release left the new one the object's userdata.
        Assert.True(Eval<bool>("return rawequal(again, shelf:Get(0))"));
        _state.DoString("again = nil");
        Assert.Equal(before, Settled());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_pushed_after_its_handle_went_to_another_object_is_itself(bool marked)
    {
        var a = Item(marked, 1);
        var b = Item(marked, 2);
        _state.SetGlobal("a", a);
        _state.DoString("a = nil");
        Settled();
        // b takes the handle a had; a's own record of it is stale now.
        _state.SetGlobal("b", b);
        _state.SetGlobal("a", a);

        Assert.Equal(1, Eval<int>("return a.Value"));
        Assert.Equal(2, Eval<int>("return b.Value"));
        Assert.False(Eval<bool>("return rawequal(a, b)"));
        Assert.Same(a, _state.GetGlobal("a"));
    }

    [Fact]
    public void A_marked_object_is_one_userdata_in_each_of_two_states_and_is_freed_once_both_collect_it()
    {
        using var other = new LuaState(new LuaFileReader());
        other.Classes.Export<Note>();
        var baseline = (Settled(), other.ObjectCount);
        var weak = PushToBoth(other);

        foreach (var s in new[] { _state, other })
        {
            Assert.True(s.Eval<bool>("return rawequal(a, b) and a.Value == 5"));
        }
        _state.DoString("a, b = nil, nil");
        Assert.Equal(baseline.Item1, Settled());
        Assert.True(other.Eval<bool>("return rawequal(a, b) and a.Value == 5"));
        other.DoString("a, b = nil, nil");
        other.Collect();
        other.Collect();
        Assert.Equal(baseline.ObjectCount, other.ObjectCount);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushToBoth(LuaState other)
    {
        var note = new Note(5);
        foreach (var s in new[] { _state, other, other, _state })
        {
            s.SetGlobal(s.Eval<bool>("return a == nil") ? "a" : "b", note);
        }
        return new WeakReference(note);
    }
}
