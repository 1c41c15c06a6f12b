namespace Lua;

/// <summary>A reference to a Lua value of any type (the layer holds coroutines this way).</summary>
internal sealed class LuaValueReference : LuaReference
{
    internal LuaValueReference(LuaState state, int reference)
        : base(state, reference)
    {
    }
}
