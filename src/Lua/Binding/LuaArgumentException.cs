namespace Lua.Binding;

/// <summary>A Lua argument that does not fit the C# parameter it is passed to.</summary>
public sealed class LuaArgumentException : ArgumentException
{
    public LuaArgumentException(string message, int index = 0)
        : base(message)
    {
        Index = index;
    }

    /// <summary>The stack index of the argument (1 = first, the object itself for a method call).</summary>
    public int Index { get; }

    internal static LuaArgumentException Expected(nint L, int idx, string expected)
        => new("bad argument #" + idx + " (" + expected + " expected, got " + LuaStack.TypeName(L, idx) + ")", idx);

    internal static LuaArgumentException BadSelf(nint L, Type type)
        => new("bad self (" + TypeNames.Of(type) + " expected, got " + LuaStack.TypeName(L, 1) + "; call methods with ':')", 1);

    /// <summary>The same error with the member's name.</summary>
    internal LuaArgumentException For(string member) => new(Message.Replace(" (", " to '" + member + "' (", StringComparison.Ordinal), Index);
}
