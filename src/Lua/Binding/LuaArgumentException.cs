namespace Lua.Binding;

/// <summary>A Lua argument that does not fit the C# parameter it is passed to.</summary>
public sealed class LuaArgumentException : ArgumentException
{
    public LuaArgumentException(string message, int index = 0)
        : base(message)
    {
        Index = index;
    }

    private LuaArgumentException(int index, string detail)
        : base("bad argument #" + index + " (" + detail + ")")
    {
        Index = index;
        Detail = detail;
    }

    private LuaArgumentException(string message, bool noOverload)
        : base(message)
    {
        IsNoOverload = noOverload;
    }

    /// <summary>The stack index of the argument (1 = first, the object itself for a method call).</summary>
    public int Index { get; }

    /// <summary>What is wrong with the argument ("string expected, got nil"), for the message the script gets; null when the message stands alone.</summary>
    internal string? Detail { get; }

    /// <summary>True when no overload of a method takes the arguments (the message lists their types).</summary>
    internal bool IsNoOverload { get; }

    internal static LuaArgumentException Expected(nint L, int idx, string expected)
        => new(idx, expected + " expected, got " + LuaStack.TypeName(L, idx));

    internal static LuaArgumentException Bad(int idx, string detail) => new(idx, detail);

    /// <summary>The object a method was called on is not one of its class (often a dot written for a colon).</summary>
    internal static LuaArgumentException BadSelf(nint L, Type type) => Expected(L, 1, TypeNames.Of(type));

    internal static LuaArgumentException NoOverload(string message) => new(message, noOverload: true);
}
