namespace Lua;

/// <summary>
/// A Lua error raised into C#: <see cref="Exception.Message"/> is the Lua error message and
/// <see cref="LuaTraceback"/> the Lua stack traceback at the point of the error (the script's
/// frames), which is also its <see cref="StackTrace"/> so that a logged exception shows where the
/// script failed.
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

    /// <summary>
    /// The Lua traceback alone: a logged script error shows the script's frames, not the C# that
    /// called into Lua (that is in <see cref="ManagedStackTrace"/>, and in <see cref="LuaState.DebugLog"/>).
    /// </summary>
    public override string? StackTrace => LuaTraceback.Length > 0 ? LuaTraceback : base.StackTrace;

    /// <summary>The C# frames between the throw and the catch.</summary>
    public string? ManagedStackTrace => base.StackTrace;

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
