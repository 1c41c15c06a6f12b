namespace Lua.Binding;

/// <summary>
/// A C# function callable from Lua. Every one is reached through the layer's single native entry
/// point (<see cref="NativeEntry"/>), which finds the state and the function from the closure's
/// upvalue, so no per-function native thunk exists. <see cref="Invoke"/> reads its arguments from
/// the stack of <c>L</c> (1..top), pushes its results and returns their count; an exception it
/// throws becomes a Lua error at the script's call.
/// </summary>
public abstract class NativeFunction
{
    /// <summary>The name used in error messages ("Class.Member").</summary>
    public string Name { get; protected init; } = "?";

    /// <summary>Results the function pushes at most (chooses the Lua wrapper that checks for errors).</summary>
    public virtual int MaxResults => 1;

    /// <summary>
    /// The exact number of arguments the function always takes, or -1 when it varies (overloads of
    /// other counts, optional or params parameters). A fixed count gets a cheaper wrapper that
    /// passes exactly that many arguments.
    /// </summary>
    public virtual int FixedArguments => -1;

    public abstract int Invoke(LuaState state, nint L);

    /// <summary>What the native entry calls: <see cref="Invoke"/>, or a compiled invoker when the function is just one.</summary>
    internal virtual Invoker Entry => (s, L, _) => Invoke(s, L);
}
