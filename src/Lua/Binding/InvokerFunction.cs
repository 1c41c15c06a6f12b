namespace Lua.Binding;

/// <summary>A getter or setter: one compiled invoker.</summary>
internal sealed class InvokerFunction : NativeFunction
{
    private readonly Invoker _invoker;

    public InvokerFunction(string name, Invoker invoker, int results)
    {
        Name = name;
        _invoker = invoker;
        MaxResults = results;
    }

    public override int MaxResults { get; }

    public override int Invoke(LuaState state, nint L) => _invoker(state, L, 0);

    internal override Invoker Entry => _invoker;
}
