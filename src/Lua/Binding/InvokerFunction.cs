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

    /// <summary>The type of the field or property a setter writes.</summary>
    public Type? ValueType { get; init; }

    /// <summary>A setter pushes nothing; its errors name the value rather than an argument.</summary>
    public bool IsSetter => MaxResults == 0;

    public override int Invoke(LuaState state, nint L) => _invoker(state, L, 0);

    internal override Invoker Entry => _invoker;
}
