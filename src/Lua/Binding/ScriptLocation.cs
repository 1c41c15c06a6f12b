using System.Runtime.InteropServices;
using System.Text;
using Lua.Native;

namespace Lua.Binding;

/// <summary>
/// Where script code is, in the words of a script author ("UI/Chat.lua:42"): the line that is
/// calling into C# right now, or the line a function was defined on. Used to name the owner of
/// what a script makes the shell hold.
/// </summary>
public static unsafe partial class ScriptLocation
{
    // lua_Debug of Lua 5.1 / LuaJIT on a 64-bit build: event, then the four name pointers, then
    // currentline, nups, linedefined, lastlinedefined, short_src[60], i_ci. The buffer is larger
    // than the struct (120 bytes) so a layout change cannot write past it.
    private const int DebugSize = 256;
    private const int SourceOffset = 32;
    private const int NameWhatOffset = 16;
    private const int WhatOffset = 24;
    private const int CurrentLineOffset = 40;
    private const int LineDefinedOffset = 48;

    // The layer's own chunks: its start-up script and the wrappers it makes around native functions.
    private static bool IsLayers(string source) => source.StartsWith("@lualayer/", StringComparison.Ordinal) || source == "=wrapper";

    [LibraryImport(LuaNative.Lib)]
    private static partial int lua_getstack(nint L, int level, byte* ar);

    [LibraryImport(LuaNative.Lib)]
    private static partial int lua_getinfo(nint L, byte* what, byte* ar);

    /// <summary>The innermost script line of the call from Lua that is running now; null when C# is not inside one.</summary>
    public static string? Caller(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var L = state.CallbackThread;
        if (L == 0 || state.IsDisposed)
        {
            return null;
        }
        var ar = stackalloc byte[DebugSize];
        var what = "Sl\0"u8;
        for (var level = 0; level < 32; level++)
        {
            new Span<byte>(ar, DebugSize).Clear();
            if (lua_getstack(L, level, ar) == 0)
            {
                return null;
            }
            fixed (byte* w = what)
            {
                lua_getinfo(L, w, ar);
            }
            var source = Text(*(byte**)(ar + SourceOffset));
            var kind = Text(*(byte**)(ar + WhatOffset));
            // The C function itself and the layer's own wrappers are not where the script is.
            if (kind == "C" || source is null || IsLayers(source))
            {
                continue;
            }
            return Name(source) + ":" + *(int*)(ar + CurrentLineOffset);
        }
        return null;
    }

    /// <summary>How a script called a native function of the layer.</summary>
    internal enum Style
    {
        /// <summary>Not known, or called some other way (a local, an upvalue, a metamethod, from C).</summary>
        Other,

        /// <summary><c>obj:Method(...)</c>.</summary>
        Method,

        /// <summary><c>obj.Method(...)</c>.</summary>
        Field,
    }

    /// <summary>
    /// How the script called the native function running on <paramref name="L"/> (LuaJIT reads it
    /// from the calling instruction: ':' is "method", '.' is "field"): the call of its Lua wrapper
    /// where it has one, else its own. For the failure path only.
    /// </summary>
    internal static Style CallStyle(nint L)
    {
        var ar = stackalloc byte[DebugSize];
        new Span<byte>(ar, DebugSize).Clear();
        if (lua_getstack(L, 1, ar) == 0)
        {
            return Style.Other;
        }
        fixed (byte* w = "nS\0"u8)
        {
            lua_getinfo(L, w, ar);
        }
        var source = Text(*(byte**)(ar + SourceOffset));
        if (source is null || !IsLayers(source))
        {
            // No wrapper between: the script (or a C function) called the native function itself.
            new Span<byte>(ar, DebugSize).Clear();
            if (lua_getstack(L, 0, ar) == 0)
            {
                return Style.Other;
            }
            fixed (byte* w = "n\0"u8)
            {
                lua_getinfo(L, w, ar);
            }
        }
        return Text(*(byte**)(ar + NameWhatOffset)) switch
        {
            "method" => Style.Method,
            "field" => Style.Field,
            _ => Style.Other,
        };
    }

    /// <summary>
    /// The level (from the native function running on <paramref name="L"/>, level 0) of the frame
    /// whose line an error of that function names: its caller, past the layer's own Lua frames, as
    /// the prelude's <c>fail</c> finds it. A C function there (pcall) names no line.
    /// </summary>
    internal static int ScriptLevel(nint L)
    {
        var ar = stackalloc byte[DebugSize];
        var level = 1;
        for (; level < 64; level++)
        {
            new Span<byte>(ar, DebugSize).Clear();
            if (lua_getstack(L, level, ar) == 0)
            {
                break;
            }
            fixed (byte* w = "S\0"u8)
            {
                lua_getinfo(L, w, ar);
            }
            var source = Text(*(byte**)(ar + SourceOffset));
            if (Text(*(byte**)(ar + WhatOffset)) == "C" || source is null || !(IsLayers(source) || source == "=guard"))
            {
                break;
            }
        }
        return level;
    }

    /// <summary>Where a function was defined ("UI/Chat.lua:40"); null for a C function or a released one.</summary>
    public static string? Definition(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var state = function.State;
        if (!function.IsAlive)
        {
            return null;
        }
        var L = state.CurrentThread;
        var top = LuaNative.lua_gettop(L);
        function.Push(L);
        var ar = stackalloc byte[DebugSize];
        new Span<byte>(ar, DebugSize).Clear();
        fixed (byte* w = ">S\0"u8)
        {
            lua_getinfo(L, w, ar);
        }
        LuaNative.lua_settop(L, top);
        var source = Text(*(byte**)(ar + SourceOffset));
        if (source is null || Text(*(byte**)(ar + WhatOffset)) == "C")
        {
            return null;
        }
        return Name(source) + ":" + *(int*)(ar + LineDefinedOffset);
    }

    /// <summary>Where the script that hands a function to C# is, else where the function was defined.</summary>
    public static string Of(LuaFunction function) => Caller(function.State) ?? Definition(function) ?? "a script";

    // "@UI/Chat.lua" is a file; "=name" and code strings are shown as Lua shows them.
    private static string Name(string source) => source.Length > 1 && source[0] is '@' or '=' ? source[1..] : source.Length > 40 ? source[..40] + "..." : source;

    private static string? Text(byte* p) => p is null ? null : Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(p));
}
