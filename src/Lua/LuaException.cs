namespace Lua;

/// <summary>
/// A Lua error raised into C#: <see cref="Exception.Message"/> is the Lua error message and
/// <see cref="LuaTraceback"/> the Lua stack traceback at the point of the error, which also leads
/// <see cref="StackTrace"/> so that a logged exception shows where the script failed.
/// </summary>
public sealed class LuaException : Exception
{
    private const string TracebackHeader = "stack traceback:";

    public LuaException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua traceback ("stack traceback:" and its lines), or empty when none was taken.</summary>
    public string LuaTraceback { get; }

    public override string? StackTrace
    {
        get
        {
            var managed = base.StackTrace;
            if (LuaTraceback.Length == 0)
            {
                return managed;
            }
            return string.IsNullOrEmpty(managed) ? LuaTraceback : LuaTraceback + "\n" + managed;
        }
    }

    /// <summary>Splits the text of the layer's error handler (message, then the traceback) into an exception.</summary>
    internal static LuaException FromHandlerText(string text)
    {
        var at = text.IndexOf("\n" + TracebackHeader, StringComparison.Ordinal);
        if (at < 0)
        {
            return text.StartsWith(TracebackHeader, StringComparison.Ordinal)
                ? new LuaException("", text)
                : new LuaException(text);
        }
        return new LuaException(text[..at], text[(at + 1)..]);
    }
}
