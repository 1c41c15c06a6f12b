using System.Collections.Concurrent;
using System.Reflection;

namespace Lua.Binding;

/// <summary>
/// Makes delegates of any delegate type (Action, Action&lt;T&gt;, Func&lt;..&gt;, the shell's own
/// types) that call a Lua function. For each delegate type a generic thunk of the same shape is
/// chosen once and closed over the <see cref="LuaFunction"/>, so a call costs one protected Lua
/// call with the arguments pushed by their static types (booleans, numbers and strings arrive as
/// Lua values). A function whose reference was released makes the delegate do nothing.
/// </summary>
public static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> _thunks = new();

    /// <summary>A delegate of <paramref name="delegateType"/> that calls <paramref name="function"/>.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(function);
        var made = Delegate.CreateDelegate(delegateType, function, Thunk(delegateType));
        ScriptDelegates.Add(made, function);
        return made;
    }

    /// <summary>Prepares the thunk of a delegate type ahead of use; false when the type cannot be made from a Lua function.</summary>
    public static bool Prepare(Type delegateType)
    {
        try
        {
            Thunk(delegateType);
            return true;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Prepares the thunks of every delegate type a type's public members take or give (and of the type itself if it is one); returns how many.</summary>
    public static int PrepareMembersOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var types = new HashSet<Type>();
        if (IsDelegate(type))
        {
            types.Add(type);
        }
        foreach (var m in type.GetMethods(all))
        {
            types.UnionWith(m.GetParameters().Select(p => p.ParameterType).Where(IsDelegate));
        }
        types.UnionWith(type.GetFields(all).Select(f => f.FieldType).Where(IsDelegate));
        types.UnionWith(type.GetProperties(all).Select(p => p.PropertyType).Where(IsDelegate));
        return types.Count(Prepare);
    }

    private static bool IsDelegate(Type t)
        => typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate) && !t.ContainsGenericParameters;

    private static MethodInfo Thunk(Type delegateType) => _thunks.GetOrAdd(delegateType, static t =>
    {
        if (!IsDelegate(t))
        {
            throw new NotSupportedException(t + " is not a delegate type");
        }
        var invoke = t.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || !MarshalExpressions.CanMarshal(p.ParameterType)) || parameters.Length > 6
            || !MarshalExpressions.CanMarshal(invoke.ReturnType))
        {
            throw new NotSupportedException("a Lua function cannot become a " + t.Name + " (by-ref or unsupported parameters, or more than six)");
        }
        var isAction = invoke.ReturnType == typeof(void);
        var name = (isAction ? "Action" : "Func") + parameters.Length;
        var method = typeof(DelegateThunks).GetMethod(name, BindingFlags.Static | BindingFlags.Public)!;
        var typeArgs = parameters.Select(p => p.ParameterType).ToList();
        if (!isAction)
        {
            typeArgs.Add(invoke.ReturnType);
        }
        return typeArgs.Count == 0 ? method : method.MakeGenericMethod([.. typeArgs]);
    });
}
