using System.Linq.Expressions;
using System.Reflection;

namespace Lua.Binding;

/// <summary>Reads the arguments of one call from the stack (1..top), runs the member, pushes results and returns their count.</summary>
internal delegate int Invoker(LuaState s, nint L, int top);

/// <summary>
/// Compiles member access once per member, when its class is registered: each method overload,
/// constructor, getter and setter becomes an <see cref="Invoker"/> built from an expression tree
/// that reads arguments with the typed readers of <see cref="LuaMarshal"/>, calls the member
/// directly and pushes the results. No reflection runs per call. Invokers do not depend on the
/// state, so each member is compiled once per process and shared by every state.
/// </summary>
internal static class MemberCompiler
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MethodBase, Overload> _methods = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, Invoker> _getters = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, Invoker> _setters = new();

    private static readonly MethodInfo _has = typeof(MemberCompiler).GetMethod(nameof(HasArgument), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo _toSelfBox = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelfBox))!;
    private static readonly MethodInfo _toSelfObject = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToSelfObject))!;
    private static readonly MethodInfo _badSelf = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.BadSelf))!;
    private static readonly MethodInfo _toParams = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToParams))!;

    /// <summary>Compiles a method (static or instance; an extension method is called as a static one) or a constructor.</summary>
    public static Overload Method(MethodBase method) => _methods.GetOrAdd(method, CompileMethod);

    /// <summary>Compiles the getter of a property or field (an instance member reads its object at 1).</summary>
    public static Invoker Getter(MemberInfo member) => _getters.GetOrAdd(member, CompileGetter);

    /// <summary>Compiles the setter of a property or field (an instance member as <c>__newindex</c> has it: object at 1, value at 3; a static one: value at 1).</summary>
    public static Invoker Setter(MemberInfo member) => _setters.GetOrAdd(member, CompileSetter);

    private static Overload CompileMethod(MethodBase method)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var parameters = method.GetParameters();
        var isInstance = !method.IsStatic && method is MethodInfo;
        var first = isInstance ? 2 : 1;
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new List<Expression>();
        var after = new List<Expression>();
        var matches = new ParameterMatch[parameters.Length];
        var results = 0;
        var required = 0;
        var max = parameters.Length;
        var needsTop = false;

        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var idx = first + i;
            var type = p.ParameterType;
            matches[i] = new ParameterMatch(type);
            if (type.IsByRef)
            {
                var element = type.GetElementType()!;
                var local = Expression.Variable(element, p.Name);
                variables.Add(local);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(local, ReadOptional(element, p, s, L, idx, top, ref needsTop)));
                    required = p.IsOptional ? required : i + 1;
                }
                args.Add(local);
                after.Add(MarshalExpressions.Push(element, s, L, local));
                results++;
                continue;
            }
            if (i == parameters.Length - 1 && type.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                args.Add(Expression.Call(_toParams.MakeGenericMethod(type.GetElementType()!), s, L, Expression.Constant(idx), top));
                needsTop = true;
                max = int.MaxValue;
                continue;
            }
            args.Add(ReadOptional(type, p, s, L, idx, top, ref needsTop));
            if (!p.IsOptional && !p.HasDefaultValue)
            {
                required = i + 1;
            }
        }

        Expression call;
        Type resultType;
        if (method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            resultType = ctor.DeclaringType!;
        }
        else
        {
            var info = (MethodInfo)method;
            call = isInstance ? Expression.Call(Self(info.DeclaringType!, s, L), info, args) : Expression.Call(info, args);
            resultType = info.ReturnType;
        }
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(MarshalExpressions.Push(resultType, s, L, call));
            results++;
        }
        body.AddRange(after);
        body.Add(Expression.Constant(results));
        var invoker = Expression.Lambda<Invoker>(Expression.Block(typeof(int), variables, body), s, L, top).Compile();
        return new Overload(invoker, matches, isInstance ? method.DeclaringType : null, first, required, max, results, needsTop, method);
    }

    /// <summary>Compiles the default constructor of a value type.</summary>
    public static Overload DefaultValue(Type valueType)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var body = Expression.Block(MarshalExpressions.Push(valueType, s, L, Expression.Default(valueType)), Expression.Constant(1));
        return new Overload(Expression.Lambda<Invoker>(body, s, L, top).Compile(), [], null, 1, 0, 0, 1, false);
    }

    private static Invoker CompileGetter(MemberInfo member)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var top = Expression.Parameter(typeof(int), "top");
        Expression value;
        Type type;
        if (member is FieldInfo { IsLiteral: true } constant)
        {
            type = constant.FieldType;
            value = Expression.Constant(constant.GetRawConstantValue() is { } raw && type.IsEnum ? Enum.ToObject(type, raw) : constant.GetRawConstantValue(), type);
        }
        else
        {
            var isStatic = IsStatic(member);
            var owner = isStatic ? null : Self(member.DeclaringType!, s, L);
            value = member is PropertyInfo p ? Expression.Property(owner, p) : Expression.Field(owner, (FieldInfo)member);
            type = value.Type;
        }
        var body = Expression.Block(MarshalExpressions.Push(type, s, L, value), Expression.Constant(1));
        return Expression.Lambda<Invoker>(body, s, L, top).Compile();
    }

    private static Invoker CompileSetter(MemberInfo member)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        var top = Expression.Parameter(typeof(int), "top");
        var isStatic = IsStatic(member);
        var owner = isStatic ? null : Self(member.DeclaringType!, s, L);
        var target = member is PropertyInfo p ? Expression.Property(owner, p) : Expression.Field(owner, (FieldInfo)member);
        var value = MarshalExpressions.Read(target.Type, s, L, Expression.Constant(isStatic ? 1 : 3));
        var body = Expression.Block(Expression.Assign(target, Convert(value, target.Type)), Expression.Constant(0));
        return Expression.Lambda<Invoker>(body, s, L, top).Compile();
    }

    public static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase m => m.IsStatic,
        _ => false,
    };

    /// <summary>The object a member is called on: the class instance, or the box of a value type (changed in place).</summary>
    private static Expression Self(Type declaring, Expression s, Expression L)
    {
        if (declaring.IsValueType)
        {
            return Expression.Unbox(Expression.Call(_toSelfBox, s, L, Expression.Constant(declaring)), declaring);
        }
        // A type test against a constant type (no shared generic code): (obj as T) ?? throw.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(_toSelfObject, s, L), declaring),
            Expression.Throw(Expression.Call(_badSelf, L, Expression.Constant(declaring)), declaring));
    }

    private static Expression ReadOptional(Type type, ParameterInfo p, Expression s, Expression L, int idx, Expression top, ref bool needsTop)
    {
        var read = Convert(MarshalExpressions.Read(type, s, L, Expression.Constant(idx)), type);
        if (!p.IsOptional && !p.HasDefaultValue)
        {
            return read;
        }
        needsTop = true;
        return Expression.Condition(Expression.Call(_has, L, Expression.Constant(idx), top), read, DefaultOf(p, type));
    }

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value is Missing)
        {
            return Expression.Default(type);
        }
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum)
        {
            value = Enum.ToObject(underlying, value);
        }
        else if (value.GetType() != underlying && value is IConvertible)
        {
            value = System.Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture);
        }
        return Expression.Convert(Expression.Constant(value, underlying), type);
    }

    private static Expression Convert(Expression value, Type type) => value.Type == type ? value : Expression.Convert(value, type);

    /// <summary>True when argument <paramref name="idx"/> was passed and is not nil (an optional parameter then takes it).</summary>
    private static bool HasArgument(nint L, int idx, int top) => idx <= top && Native.LuaNative.lua_type(L, idx) > Native.LuaNative.LUA_TNIL;
}
