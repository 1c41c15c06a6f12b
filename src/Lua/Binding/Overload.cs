using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>One compiled overload of a method or constructor, with what it takes from the stack.</summary>
internal sealed class Overload
{
    private readonly ParameterMatch[] _parameters;
    private readonly Type? _self;
    private readonly int _first;
    private readonly int _required;
    private readonly int _max;

    public Overload(Invoker invoker, ParameterMatch[] parameters, Type? self, int first, int required, int max, int results, bool needsTop, System.Reflection.MethodBase? method = null)
    {
        Invoker = invoker;
        Method = method;
        _parameters = parameters;
        _self = self;
        _first = first;
        _required = required;
        _max = max;
        Results = results;
        NeedsTop = needsTop;
    }

    public Invoker Invoker { get; }

    /// <summary>The method or constructor compiled (null for a value type's default).</summary>
    public System.Reflection.MethodBase? Method { get; }

    /// <summary>True when argument 1 is the object the method is called on.</summary>
    public bool IsInstance => _self is not null;

    /// <summary>The type and stack index of a parameter by name; null when it has none of that name.</summary>
    public (Type? Type, int Index)? Parameter(string name)
    {
        var parameters = Method?.GetParameters() ?? [];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].Name == name)
            {
                var type = parameters[i].ParameterType;
                return (type.IsByRef ? type.GetElementType() : type, _first + i);
            }
        }
        return null;
    }

    /// <summary>Values pushed: the result (unless void) and every ref or out parameter.</summary>
    public int Results { get; }

    /// <summary>Whether the invoker needs the stack top (optional or params parameters).</summary>
    public bool NeedsTop { get; }

    /// <summary>Parameters declared, for the order among overloads.</summary>
    public int Arity => _parameters.Length;

    /// <summary>Stack values the overload always reads (the object and its parameters), or -1 when that varies.</summary>
    public int FixedArguments => NeedsTop || _required != _parameters.Length ? -1 : _first - 1 + _parameters.Length;

    /// <summary>How well the call's arguments fit: below 0 when they do not.</summary>
    public int Score(LuaState s, nint L, int top)
    {
        var count = top - _first + 1;
        if (count < _required || count > _max)
        {
            return -1;
        }
        var score = 1;
        if (_self is not null)
        {
            if (!_self.IsInstanceOfType(s.ToObjectOrNull(L, 1)))
            {
                return -1;
            }
        }
        var n = Math.Min(count, _parameters.Length);
        for (var i = 0; i < n; i++)
        {
            var one = _parameters[i].Score(s, L, _first + i);
            if (one < 0)
            {
                return -1;
            }
            score += one;
        }
        // An exact count of arguments beats one that relies on defaults.
        return count == _parameters.Length ? score + 1 : score;
    }
}
