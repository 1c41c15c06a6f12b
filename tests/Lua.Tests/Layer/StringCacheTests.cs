/*
 * Tests LuaStack.ToString, which turns Lua strings into C# strings, together with the bounds of
 * LuaStringCache behind it. The expected text comes from .NET's own UTF-8 decoder or from the
 * string that was pushed. The tests go for the places where a cache could answer wrongly:
 * malformed bytes, lengths around MaxBytes, memory reused for other text, more texts than
 * Capacity, and several threads at once. Pushed values are popped again with lua_settop, where
 * index -2 drops one value and -3 drops two.
 */
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua.Tests.Layer;

/// <summary>Lua strings read into C#: the same text gives the same string, and always the right one.</summary>
public sealed unsafe class StringCacheTests : IDisposable
{
    private readonly LuaState _state = new(new LuaFileReader());

    public void Dispose() => _state.Dispose();

    // The text read twice while its Lua string stays alive (the same Lua string both times).
    private (string? First, string? Again) ReadTwice(byte[] bytes)
    {
        var L = _state.Handle;
        // Lua interns strings, so two pushes of equal bytes give one Lua string in both slots, and
        // it stays alive until both reads are done.
        LuaStack.PushBytes(L, bytes);
        LuaStack.PushBytes(L, bytes);
        try
        {
            return (LuaStack.ToString(L, -2), LuaStack.ToString(L, -1));
        }
        finally
        {
            lua_settop(L, -3);
        }
    }

    /// <summary>
    /// The character 字 takes three bytes, so MaxBytes / 3 of them just fit and one more goes past.
    /// With a limit of 100, for example, 33 make 99 bytes and 34 make 102. The malformed rows check
    /// that bad bytes are replaced just as the .NET decoder replaces them.
    /// </summary>
    public static TheoryData<string, byte[]> Texts() => new()
    {
        { "empty", [] },
        { "ascii", "Rank"u8.ToArray() },
        { "CJK and digits", "星月玩家123"u8.ToArray() },
        { "a zero byte inside", "a\0b"u8.ToArray() },
        { "a lone continuation byte", [0x41, 0x80, 0x42] },
        { "a cut-off sequence at the end", [0x41, 0xE6, 0x98] },
        { "an overlong encoding", [0xC0, 0xAF] },
        { "a surrogate encoded", [0xED, 0xA0, 0x80] },
        { "an emoji", "🙂!"u8.ToArray() },
        { "as long as kept", Enumerable.Repeat((byte)'x', LuaStringCache.MaxBytes).ToArray() },
        { "CJK just inside the limit", Encoding.UTF8.GetBytes(new string('字', LuaStringCache.MaxBytes / 3)) },
        { "CJK past the limit", Encoding.UTF8.GetBytes(new string('字', LuaStringCache.MaxBytes / 3 + 1)) },
        { "one byte too long", Enumerable.Repeat((byte)'y', LuaStringCache.MaxBytes + 1).ToArray() },
    };

    /// <summary>
    /// The last assertion works both ways: texts up to MaxBytes must come back as the same object,
    /// and longer ones must be two separate objects with equal content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_Lua_string_reads_as_UTF_8_decoding_gives_it_the_first_time_and_every_time_after(string what, byte[] bytes)
    {
        var expected = Encoding.UTF8.GetString(bytes);
        var (first, again) = ReadTwice(bytes);
        Assert.True(expected == first, what + ": first read");
        Assert.True(expected == again, what + ": second read");
        // Short texts come back as the string made the first time: no new one per read.
        Assert.True(bytes.Length <= LuaStringCache.MaxBytes == ReferenceEquals(first, again), what + ": same string");
    }

    [Fact]
    public void A_string_collected_and_its_memory_reused_for_other_text_reads_as_the_new_text()
    {
        var L = _state.Handle;
        var addresses = new HashSet<nint>();
        var reused = 0;
        for (var k = 0; k < 200; k++)
        {
            // Same length every time, so a freed string's block fits the next one.
            var text = "entry-" + k.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
            LuaStack.PushString(L, text);
            nuint len;
            // Kept as a number for comparison only, since the memory behind it may be freed by the
            // collection below.
            var at = (nint)lua_tolstring(L, -1, &len);
            Assert.Equal(text, LuaStack.ToString(L, -1));
            // The string has to leave the stack before the collection, or it would still be
            // reachable and its block never reused.
            lua_settop(L, -2);
            lua_gc(L, LUA_GCCOLLECT, 0);
            // Add returns false for an address seen in an earlier round, which means that new text
            // now lies where old text was.
            if (!addresses.Add(at))
            {
                reused++;
            }
        }
        // The case this is about did happen: Lua put new text where old text had been.
        Assert.True(reused > 0);
    }

    [Fact]
    public void Numbers_convert_as_Lua_converts_them_and_a_full_cache_starts_over_still_right()
    {
        Assert.Equal("12", _state.Eval<string>("return 12"));
        Assert.Equal("0.5", _state.Eval<string>("return 0.5"));
        var L = _state.Handle;
        // Fifty more distinct texts than the cache's capacity, so the first pass overfills it. The
        // second pass then reads the early ones again, after they may have been dropped.
        var texts = Enumerable.Range(0, LuaStringCache.Capacity + 50).Select(i => "name " + i).ToList();
        foreach (var t in texts)
        {
            LuaStack.PushString(L, t);
            Assert.Equal(t, LuaStack.ToString(L, -1));
            lua_settop(L, -2);
        }
        foreach (var t in texts)
        {
            LuaStack.PushString(L, t);
            Assert.Equal(t, LuaStack.ToString(L, -1));
            lua_settop(L, -2);
        }
    }

    [Fact]
    public void Each_thread_reads_its_own_strings_right()
    {
        // Each iteration writes just its own row, so no lock is needed, and the rows are checked
        // after Parallel.For has returned. Texts repeat every 50 rounds, so each is read ten
        // times, and they end in the iteration's number: "t7-0" turning up in row 3 would expose a
        // mix-up.
        var results = new string?[4][];
        Parallel.For(0, 4, n =>
        {
            using var state = new LuaState(new LuaFileReader());
            results[n] = new string?[500];
            for (var i = 0; i < 500; i++)
            {
                LuaStack.PushString(state.Handle, "t" + (i % 50) + "-" + n);
                results[n][i] = LuaStack.ToString(state.Handle, -1);
                lua_settop(state.Handle, -2);
            }
        });
        for (var n = 0; n < 4; n++)
        {
            for (var i = 0; i < 500; i++)
            {
                Assert.Equal("t" + (i % 50) + "-" + n, results[n][i]);
            }
        }
    }
}
