namespace Lua.Binding;

/// <summary>Reads the arguments from the stack of <c>L</c>, pushes results and returns their count.</summary>
public delegate int LuaNativeHandler(LuaState state, nint L);

/// <summary>A <see cref="NativeFunction"/> made from a C# delegate (the layer's own helpers, tests).</summary>
public sealed class DelegateFunction : NativeFunction
{
    private readonly LuaNativeHandler _handler;
    private readonly int _maxResults;

    public DelegateFunction(string name, LuaNativeHandler handler, int maxResults = 1)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Name = name;
        _handler = handler;
        _maxResults = maxResults;
    }

    public override int MaxResults => _maxResults;

    public override int Invoke(LuaState state, nint L) => _handler(state, L);

    internal override Invoker Entry
    {
        get
        {
            var handler = _handler;
            return (s, L, _) => handler(s, L);
        }
    }
}
