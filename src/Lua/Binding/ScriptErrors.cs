using System.Reflection;
using System.Text;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The words a C# failure reaches a script in: Lua's own for arguments ("bad argument #1 to
/// 'Settings.GetString' (string expected, got nil)", "calling 'Transform.SetParent' on bad self
/// (...)"), counted as the script wrote the call (an <c>obj:Method(x)</c> call's first argument is
/// x), with a hint where a dot was written for a colon. A .NET argument exception is read through
/// the parameter it names. Everything here runs on the failure path only.
/// </summary>
internal static class ScriptErrors
{
    private const string ColonHint = " (call it with ':'?)";

    private static readonly string _nullMessage = new ArgumentNullException().Message;

    /// <summary>The message of a failed call of <paramref name="function"/>, whose arguments are still at 1..top of <paramref name="L"/>.</summary>
    public static string ForCall(Exception ex, NativeFunction function, LuaState state, nint L)
    {
        if (ex is TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }
        var setter = function is InvokerFunction { IsSetter: true } invoker ? invoker : null;
        if (ex is LuaArgumentException arg)
        {
            if (arg.Detail is { } detail)
            {
                return setter is not null ? BadValue(function.Name, detail) : Argument(function, L, arg.Index, detail);
            }
            if (arg.IsNoOverload && function is MethodFunction overloaded)
            {
                return NoOverload(overloaded, state, L);
            }
            return arg.Message;
        }
        if (ex is ArgumentException dotnet && dotnet.ParamName is { } name)
        {
            if (setter is not null && name == "value" && setter.ValueType is { } valueType)
            {
                return BadValue(function.Name, Detail(dotnet, valueType, L, 1));
            }
            if (function is MethodFunction method && method.FindParameter(state, L, name) is ({ } type, var idx))
            {
                return Argument(function, L, idx, Detail(dotnet, type, L, idx));
            }
        }
        return ex.Message;
    }

    /// <summary>The message of a failed write of a field or property (value at <paramref name="valueIndex"/>).</summary>
    public static string ForWrite(Exception ex, string member, Type? valueType, nint L, int valueIndex)
    {
        if (ex is LuaArgumentException { Detail: { } detail })
        {
            return BadValue(member, detail);
        }
        if (ex is ArgumentException { ParamName: "value" } dotnet && valueType is not null)
        {
            return BadValue(member, Detail(dotnet, valueType, L, valueIndex));
        }
        return ex.Message;
    }

    /// <summary>What a script passes for a C# type, in Lua's words ("string", "number", "function", "SceneObject").</summary>
    public static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(byte[]))
        {
            return "string";
        }
        if (type == typeof(bool))
        {
            return "boolean";
        }
        if (type.IsEnum || type.IsPrimitive || type == typeof(decimal))
        {
            return "number";
        }
        if (type == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate)))
        {
            return "function";
        }
        return type == typeof(LuaTable) ? "table" : TypeNames.Of(type);
    }

    private static string BadValue(string member, string detail) => "bad value for " + member + " (" + detail + ")";

    /// <summary>Lua's luaL_argerror: a method call (<c>obj:M()</c>) does not count the object, and a bad object is a bad self.</summary>
    private static string Argument(NativeFunction function, nint L, int idx, string detail)
    {
        var style = ScriptLocation.CallStyle(L);
        if (style == ScriptLocation.Style.Method)
        {
            if (idx == 1)
            {
                return "calling '" + function.Name + "' on bad self (" + detail + ")";
            }
            idx--;
        }
        var text = "bad argument #" + idx + " to '" + function.Name + "' (" + detail + ")";
        return style == ScriptLocation.Style.Field && function is MethodFunction { IsInstance: true } ? text + ColonHint : text;
    }

    private static string NoOverload(MethodFunction function, LuaState state, nint L)
    {
        var style = ScriptLocation.CallStyle(L);
        // A wrapper that passes a fixed number of arguments fills the missing ones with nils.
        var top = lua_gettop(L);
        while (top > 0 && lua_type(L, top) == LUA_TNIL)
        {
            top--;
        }
        var sb = new StringBuilder("no overload of '").Append(function.Name).Append("' takes (");
        for (var i = style == ScriptLocation.Style.Method ? 2 : 1; i <= top; i++)
        {
            if (sb[^1] != '(')
            {
                sb.Append(", ");
            }
            sb.Append(lua_type(L, i) == LUA_TUSERDATA && state.ToObjectOrNull(L, i) is { } obj ? TypeNames.Of(obj.GetType()) : LuaStack.TypeName(L, i));
        }
        sb.Append(')');
        if (style == ScriptLocation.Style.Field && function.IsInstance)
        {
            sb.Append(ColonHint);
        }
        return sb.ToString();
    }

    /// <summary>The part in brackets: "string expected, got nil" for a null the script passed, else the exception's own text without .NET's "(Parameter 'x')".</summary>
    private static string Detail(ArgumentException ex, Type type, nint L, int idx)
    {
        var text = OwnText(ex);
        if (ex is ArgumentNullException && text == OwnText(_nullMessage, null))
        {
            return Expected(type) + " expected, got " + LuaStack.TypeName(L, idx);
        }
        return text;
    }

    private static string OwnText(ArgumentException ex) => OwnText(ex.Message, ex.ParamName);

    private static string OwnText(string message, string? paramName)
    {
        if (paramName is not null)
        {
            message = message.Replace(" (Parameter '" + paramName + "')", "", StringComparison.Ordinal);
        }
        return message.ReplaceLineEndings(" ").Trim();
    }
}
