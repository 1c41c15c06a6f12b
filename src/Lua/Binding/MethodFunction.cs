using System.Text;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The overloads of one method name (or the constructors of a class): a single overload is called
/// directly; several are told apart by the Lua types of the arguments.
/// </summary>
internal sealed class MethodFunction : NativeFunction
{
    private readonly Overload[] _overloads;
    private readonly Overload? _single;

    public MethodFunction(string name, IReadOnlyList<Overload> overloads)
    {
        Name = name;
        _overloads = [.. overloads.OrderBy(o => o.Arity)];
        _single = _overloads.Length == 1 ? _overloads[0] : null;
        MaxResults = _overloads.Length == 0 ? 0 : _overloads.Max(o => o.Results);
        var counts = _overloads.Select(o => o.FixedArguments).Distinct().ToList();
        FixedArguments = counts.Count == 1 ? counts[0] : -1;
        IsInstance = _overloads.Length > 0 && _overloads[0].IsInstance;
    }

    /// <summary>True for an instance method (the object is argument 1).</summary>
    public bool IsInstance { get; }

    public override int MaxResults { get; }

    public override int FixedArguments { get; }

    internal override Invoker Entry => _single is { NeedsTop: false } only ? only.Invoker : base.Entry;

    public override int Invoke(LuaState state, nint L)
    {
        if (_single is { } only)
        {
            return only.Invoker(state, L, only.NeedsTop ? lua_gettop(L) : 0);
        }
        var top = lua_gettop(L);
        var best = Choose(state, L, top) ?? throw LuaArgumentException.NoOverload("no overload of '" + Name + "' takes (" + ArgumentTypes(L, top) + ")");
        return best.Invoker(state, L, top);
    }

    /// <summary>The type and stack index of the parameter named <paramref name="name"/> in the overload the arguments at 1..top choose (after a failed call).</summary>
    public (Type? Type, int Index) FindParameter(LuaState state, nint L, string name)
        => (_single ?? Choose(state, L, lua_gettop(L)))?.Parameter(name) ?? (null, 0);

    private Overload? Choose(LuaState state, nint L, int top)
    {
        Overload? best = null;
        var bestScore = -1;
        foreach (var o in _overloads)
        {
            var score = o.Score(state, L, top);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best;
    }

    private static string ArgumentTypes(nint L, int top)
    {
        var sb = new StringBuilder();
        for (var i = 1; i <= top; i++)
        {
            if (i > 1)
            {
                sb.Append(", ");
            }
            sb.Append(LuaStack.TypeName(L, i));
        }
        return sb.ToString();
    }
}
