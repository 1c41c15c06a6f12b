using System.Reflection;
using Engine.Core;
using static Lua.Native.LuaNative;

namespace Lua.Binding;

/// <summary>
/// The classes exported to one state. <see cref="Export(Type, string?, string[])"/> makes a C#
/// type visible to the scripts as a class table at a dotted global path: static members on the
/// class table, instance members on its userdata, fields and properties alike, overloads chosen
/// by argument types, constructors as <c>Class(...)</c> or <c>Class.New(...)</c>, nested public
/// delegate types as <c>Class.Nested(fn)</c>. Base classes come along (without a global name
/// unless exported themselves), so an object of any type is pushed with the metatable of its
/// nearest exported class or interface. Every member is compiled once, here.
/// </summary>
public sealed unsafe class LuaClassRegistry
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<string, string> _operators = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private readonly LuaState _state;
    private readonly Dictionary<Type, ClassBinding> _bindings = [];
    private readonly Dictionary<Type, ClassBinding> _resolved = [];
    /// <summary>The last type resolved: objects tend to come many of one type in a row (a batch of messages).</summary>
    private (Type? Type, ClassBinding? Binding) _last;
    private readonly HashSet<Type> _enums = [];
    private int _eqRef;
    private int _toStringRef;
    private int _engineEqualsRef;
    private int _int64KindRef;
    private int _newInt64Ref;
    private int _newUInt64Ref;
    private ClassBinding _root = null!;

    internal LuaClassRegistry(LuaState state)
    {
        _state = state;
    }

    /// <summary>Registers the classes every state has: object, Type and IEnumerator (without global names).</summary>
    internal void Initialize()
    {
        var L = _state.Handle;
        _eqRef = PushAndRef(L, new DelegateFunction("__eq", static (s, l) =>
        {
            var a = s.ToObjectOrNull(l, 1);
            var b = s.ToObjectOrNull(l, 2);
            var equal = a is EngineObject || b is EngineObject
                ? (a is null or EngineObject) && (b is null or EngineObject) && EngineObject.AreEqual(a as EngineObject, b as EngineObject)
                : Equals(a, b);
            lua_pushboolean(l, equal ? 1 : 0);
            return 1;
        }));
        _toStringRef = PushAndRef(L, new DelegateFunction("__tostring", static (s, l) =>
        {
            LuaStack.PushString(l, s.ToObjectOrNull(l, 1)?.ToString() ?? "null");
            return 1;
        }));
        _engineEqualsRef = PushAndRef(L, new DelegateFunction("Equals", static (s, l) =>
        {
            var self = s.ToObjectOrNull(l, 1) as EngineObject;
            var other = s.ToObjectOrNull(l, 2);
            lua_pushboolean(l, (other is null || other is EngineObject) && EngineObject.AreEqual(self, other as EngineObject) ? 1 : 0);
            return 1;
        }));
        (_int64KindRef, _newInt64Ref, _newUInt64Ref) = LoadInt64Helpers(L);
        _root = Create(typeof(object), []);
        var typeBinding = Create(typeof(Type), []);
        SetClassType(_root);
        SetClassType(typeBinding);
        Create(typeof(System.Collections.IEnumerator), []);
    }

    /// <summary>1 for a boxed int64_t at <paramref name="idx"/>, 2 for a boxed uint64_t, 0 for any other value.</summary>
    internal int Int64Kind(nint L, int idx)
    {
        idx = LuaStack.AbsIndex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _int64KindRef);
        lua_pushvalue(L, idx);
        var kind = lua_pcall(L, 1, 1, 0) == LUA_OK ? (int)lua_tointeger(L, -1) : 0;
        lua_settop(L, -2);
        return kind;
    }

    /// <summary>Pushes a new boxed int64_t (or uint64_t) holding <paramref name="bits"/>.</summary>
    internal void PushBoxedInteger(nint L, long bits, bool unsigned)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, unsigned ? _newUInt64Ref : _newInt64Ref);
        if (lua_pcall(L, 0, 1, 0) != LUA_OK)
        {
            var message = LuaStack.ToString(L, -1);
            lua_settop(L, -2);
            throw new InvalidOperationException("cannot make a 64-bit integer: " + message);
        }
        *(long*)lua_topointer(L, -1) = bits;
    }

    /// <summary>The FFI helpers for 64-bit integers: the kind test and the two boxed constructors.</summary>
    private static (int Kind, int NewInt64, int NewUInt64) LoadInt64Helpers(nint L)
    {
        const string code = """
            local ffi = require("ffi")
            local istype, i64, u64 = ffi.istype, ffi.typeof("int64_t"), ffi.typeof("uint64_t")
            return function(v)
                if istype(i64, v) then return 1 elseif istype(u64, v) then return 2 end
                return 0
              end,
              function() return i64() end,
              function() return u64() end
            """;
        var top = lua_gettop(L);
        if (!LuaStack.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), "=int64") || lua_pcall(L, 0, 3, 0) != LUA_OK)
        {
            throw new InvalidOperationException("the Lua layer cannot set up 64-bit integers: " + LuaStack.ToString(L, -1));
        }
        var newUInt64 = luaL_ref(L, LUA_REGISTRYINDEX);
        var newInt64 = luaL_ref(L, LUA_REGISTRYINDEX);
        var kind = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return (kind, newInt64, newUInt64);
    }

    /// <summary>Every registered class (exported or base only).</summary>
    public IReadOnlyCollection<ClassBinding> All => _bindings.Values;

    /// <summary>
    /// Exports a type under a dotted global path (default: its script name, e.g. "SceneObject" or
    /// "List_string"); an enumeration becomes a table of its named numbers. Exporting a type again
    /// under another path adds that path. Members named in <paramref name="excludedMembers"/> stay hidden.
    /// </summary>
    public void Export(Type type, string? path = null, params string[] excludedMembers)
    {
        ArgumentNullException.ThrowIfNull(type);
        path ??= TypeNames.Of(type);
        if (type.IsEnum)
        {
            ExportEnum(type, path);
            return;
        }
        var binding = _bindings.TryGetValue(type, out var known) ? known : Create(type, [.. excludedMembers]);
        if (path.Length > 0 && !binding._paths.Contains(path))
        {
            Publish(binding, path);
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
            {
                if (typeof(Delegate).IsAssignableFrom(nested) && !nested.ContainsGenericParameters)
                {
                    Export(nested, path + "." + nested.Name);
                }
            }
        }
    }

    /// <summary>Exports <typeparamref name="T"/> (see <see cref="Export(Type, string?, string[])"/>).</summary>
    public void Export<T>(string? path = null, params string[] excludedMembers) => Export(typeof(T), path, excludedMembers);

    /// <summary>The binding registered for exactly this type, or null.</summary>
    public ClassBinding? Find(Type type) => _bindings.GetValueOrDefault(type);

    /// <summary>Whether a type (class or enumeration) has been exported or registered as a base.</summary>
    public bool IsRegistered(Type type) => _bindings.ContainsKey(type) || _enums.Contains(type);

    /// <summary>Prepares the delegate factory of every delegate type the registered members take or give.</summary>
    public int PrepareDelegates()
    {
        return _bindings.Keys.Sum(DelegateFactory.PrepareMembersOf);
    }

    /// <summary>The binding that objects of a run-time type are pushed with: the type's own, a base class's or an interface's.</summary>
    internal ClassBinding BindingFor(Type runtimeType)
    {
        var last = _last;
        if (ReferenceEquals(last.Type, runtimeType))
        {
            return last.Binding!;
        }
        if (_resolved.TryGetValue(runtimeType, out var cached))
        {
            _last = (runtimeType, cached);
            return cached;
        }
        ClassBinding? found = null;
        for (var t = runtimeType; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (_bindings.TryGetValue(t, out found))
            {
                break;
            }
        }
        if (found is null)
        {
            foreach (var iface in runtimeType.GetInterfaces())
            {
                if (_bindings.TryGetValue(iface, out found))
                {
                    break;
                }
            }
        }
        found ??= _root;
        _resolved[runtimeType] = found;
        _last = (runtimeType, found);
        return found;
    }

    private ClassBinding Create(Type type, HashSet<string> excluded)
    {
        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException("an open generic type cannot be exported: " + type, nameof(type));
        }
        var baseBinding = BaseOf(type);
        var L = _state.Handle;
        var top = lua_gettop(L);
        LuaStack.PushString(L, TypeNames.Of(type));
        if (baseBinding is null)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, baseBinding.RecordRef);
        }
        _state.CallPrelude(L, "class", 2, 1);
        LuaStack.RawGetField(L, -1, "mt");
        _state.PushCollector(L);
        LuaStack.RawSetField(L, -2, "__gc");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _toStringRef);
        LuaStack.RawSetField(L, -2, "__tostring");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _eqRef);
        LuaStack.RawSetField(L, -2, "__eq");
        var metatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        var recordRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        var binding = new ClassBinding(type, TypeNames.Of(type), baseBinding, recordRef, metatableRef);
        _bindings[type] = binding;
        _resolved.Clear();
        _last = default;

        var slot = _state.AddClassSlot(binding);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatableRef);
        LuaState.PushSlotClosure(L, NativeEntry.Index, slot);
        LuaStack.RawSetField(L, -2, "__index");
        LuaState.PushSlotClosure(L, NativeEntry.NewIndex, slot);
        LuaStack.RawSetField(L, -2, "__newindex");
        lua_settop(L, top);
        if (_bindings.ContainsKey(typeof(Type)))
        {
            SetClassType(binding);
        }
        Precompile(type, excluded);
        AddMembers(binding, excluded);
        return binding;
    }

    private ClassBinding? BaseOf(Type type)
    {
        if (type == typeof(object))
        {
            return null;
        }
        var baseType = type.BaseType;
        if (type.IsInterface || type.IsValueType || baseType is null || baseType == typeof(object)
            || baseType == typeof(MulticastDelegate) || baseType == typeof(Delegate))
        {
            return _root;
        }
        return _bindings.TryGetValue(baseType, out var known) ? known : Create(baseType, []);
    }

    /// <summary>Fills the class record's member tables with compiled members.</summary>
    private void AddMembers(ClassBinding binding, HashSet<string> excluded)
    {
        var type = binding.Type;
        var L = _state.Handle;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.RecordRef);
        var rec = lua_gettop(L);
        var owner = binding.Name;

        foreach (var (member, isStatic, readable, writable) in Accessors(type, excluded))
        {
            var getter = readable ? TryCompile(member, MemberCompiler.Getter) : null;
            var setter = writable ? TryCompile(member, MemberCompiler.Setter) : null;
            if (getter is null && setter is null)
            {
                continue;
            }
            AddAccessor(binding, rec, member.Name, isStatic, getter, setter, member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType);
            binding.AddSources(member.Name, [member]);
            if (member is PropertyInfo { Name: "Count" } p && !isStatic && getter is not null && p.PropertyType == typeof(int))
            {
                LuaStack.RawGetField(L, rec, "mt");
                _state.PushFunction(L, new InvokerFunction(owner + ".Count", getter, 1));
                LuaStack.RawSetField(L, -2, "__len");
                lua_settop(L, -2);
            }
        }

        foreach (var (name, isStatic, methods) in MethodGroups(type, excluded))
        {
            var overloads = methods.Select(m => TryCompile<MethodBase, Overload>(m, MemberCompiler.Method)).OfType<Overload>().ToList();
            if (overloads.Count == 0)
            {
                continue;
            }
            var function = new MethodFunction(owner + "." + name, overloads);
            binding._members.Add(name);
            binding.AddSources(name, overloads.Select(o => o.Method));
            _state.PushFunction(L, function);
            if (isStatic)
            {
                LuaStack.RawGetField(L, rec, "cls");
                lua_pushvalue(L, -2);
                LuaStack.RawSetField(L, -2, name);
                lua_settop(L, -2);
                if (_operators.TryGetValue(name, out var metamethod))
                {
                    LuaStack.RawGetField(L, rec, "mt");
                    lua_pushvalue(L, -2);
                    LuaStack.RawSetField(L, -2, metamethod);
                    lua_settop(L, -2);
                }
            }
            else
            {
                var member = new InstanceMember(name);
                lua_pushvalue(L, -1);
                member.MethodRef = luaL_ref(L, LUA_REGISTRYINDEX);
                lua_pushvalue(L, -1);
                binding.Index[Intern(L, rec, "methods", name)] = member;
                if (name is "get_Item" or "set_Item" && methods.All(o => o.GetParameters().Length == (name == "get_Item" ? 1 : 2)))
                {
                    // A single overload's compiled invoker straight away (what Invoke would call).
                    var indexer = function.Entry;
                    if (name == "get_Item")
                    {
                        binding.IndexGet = indexer;
                    }
                    else
                    {
                        binding.IndexSet = indexer;
                    }
                }
                if (name == "Invoke" && typeof(Delegate).IsAssignableFrom(type))
                {
                    LuaStack.RawGetField(L, rec, "mt");
                    lua_pushvalue(L, -2);
                    LuaStack.RawSetField(L, -2, "__call");
                    lua_settop(L, -2);
                }
            }
            lua_settop(L, -2);
        }

        if (type == typeof(EngineObject))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _engineEqualsRef);
            binding.Index[Intern(L, rec, "methods", "Equals")] = new InstanceMember("Equals") { MethodRef = _engineEqualsRef };
        }

        AddConstructor(binding, rec);
        lua_settop(L, top);
    }

    private void AddAccessor(ClassBinding binding, int rec, string name, bool isStatic, Invoker? getter, Invoker? setter, Type valueType)
    {
        var L = _state.Handle;
        binding._members.Add(name);
        if (!isStatic)
        {
            // Instance members are found by the native __index and __newindex; the getters table
            // holds the name (keeping its interned string, and so its address, alive).
            lua_pushboolean(L, 1);
            binding.Index[Intern(L, rec, "getters", name)] = new InstanceMember(name) { Getter = getter, Setter = setter, ValueType = valueType };
            return;
        }
        if (getter is not null)
        {
            LuaStack.RawGetField(L, rec, "sgetters");
            _state.PushNativeClosure(L, new InvokerFunction(binding.Name + "." + name, getter, 1));
            LuaStack.RawSetField(L, -2, name);
            lua_settop(L, -2);
        }
        if (setter is not null)
        {
            LuaStack.RawGetField(L, rec, "ssetters");
            _state.PushNativeClosure(L, new InvokerFunction(binding.Name + "." + name, setter, 0) { ValueType = valueType });
            LuaStack.RawSetField(L, -2, name);
            lua_settop(L, -2);
        }
    }

    /// <summary>Compiles one member; a member the compiler cannot handle is left out with a warning rather than failing its class.</summary>
    private static TResult? TryCompile<TMember, TResult>(TMember member, Func<TMember, TResult> compile)
        where TMember : MemberInfo
        where TResult : class
    {
        try
        {
            return compile(member);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Engine.Diagnostics.Log.Warning("Lua: " + member.DeclaringType?.Name + "." + member.Name + " is not exported: " + ex.Message);
            return null;
        }
    }

    private void AddConstructor(ClassBinding binding, int rec)
    {
        var type = binding.Type;
        NativeFunction? constructor = null;
        var compiled = new List<Overload>();
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            constructor = new DelegateFunction(binding.Name + ".New", (s, l) =>
            {
                var fn = LuaMarshal.ToLuaFunction(s, l, 1) ?? throw LuaArgumentException.Expected(l, 1, "function");
                s.PushObject(l, fn.ToDelegate(type));
                return 1;
            });
        }
        else if (!type.IsAbstract && !type.IsInterface)
        {
            var overloads = Constructors(type).Select(c => TryCompile<MethodBase, Overload>(c, MemberCompiler.Method)).OfType<Overload>().ToList();
            if (type.IsValueType && !type.GetConstructors().Any(c => c.GetParameters().Length == 0))
            {
                overloads.Add(MemberCompiler.DefaultValue(type));
            }
            if (overloads.Count > 0)
            {
                constructor = new MethodFunction(binding.Name + ".New", overloads);
                compiled = overloads;
            }
        }
        if (constructor is null)
        {
            return;
        }
        var L = _state.Handle;
        LuaStack.RawGetField(L, rec, "cls");
        _state.PushFunction(L, constructor);
        LuaStack.RawSetField(L, -2, "New");
        lua_settop(L, -2);
        binding._members.Add("New");
        binding.AddSources("New", compiled.Select(o => o.Method));
    }

    /// <summary>
    /// Adds the public static methods of <paramref name="from"/> whose first parameter is a
    /// <paramref name="type"/> to the class table of that exported type, as if the type declared
    /// them: what a script expects of a type the shell cannot extend (the angle between two vectors
    /// of the platform library).
    /// </summary>
    public void AddStatics(Type type, Type from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var binding = Find(type) ?? throw new ArgumentException(type + " is not exported", nameof(type));
        var L = _state.Handle;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.RecordRef);
        LuaStack.RawGetField(L, -1, "cls");
        foreach (var group in from.GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => IsExportable(from, m) && m.GetParameters() is [var first, ..] && first.ParameterType == type).GroupBy(m => m.Name))
        {
            var overloads = group.Select(m => TryCompile<MethodBase, Overload>(m, MemberCompiler.Method)).OfType<Overload>().ToList();
            if (overloads.Count == 0)
            {
                continue;
            }
            _state.PushFunction(L, new MethodFunction(binding.Name + "." + group.Key, overloads));
            LuaStack.RawSetField(L, -2, group.Key);
            binding._members.Add(group.Key);
            binding.AddSources(group.Key, overloads.Select(o => o.Method));
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Compiles every member a class will export, in parallel, before the (single-threaded) Lua
    /// side is filled; <see cref="MemberCompiler"/> keeps the results for <see cref="AddMembers"/>.
    /// </summary>
    private static void Precompile(Type type, HashSet<string> excluded)
    {
        var jobs = new List<Action>();
        foreach (var (member, _, readable, writable) in Accessors(type, excluded))
        {
            if (readable)
            {
                jobs.Add(() => MemberCompiler.Getter(member));
            }
            if (writable)
            {
                jobs.Add(() => MemberCompiler.Setter(member));
            }
        }
        foreach (var (_, _, overloads) in MethodGroups(type, excluded))
        {
            jobs.AddRange(overloads.Select<MethodInfo, Action>(m => () => MemberCompiler.Method(m)));
        }
        if (!type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            jobs.AddRange(Constructors(type).Select<ConstructorInfo, Action>(c => () => MemberCompiler.Method(c)));
        }
        Parallel.ForEach(jobs, job =>
        {
            try
            {
                job();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                // Reported (once) when the member is registered.
            }
        });
    }

    /// <summary>The fields and properties a class exports, with whether each is static, readable and writable.</summary>
    private static IEnumerable<(MemberInfo Member, bool IsStatic, bool Readable, bool Writable)> Accessors(Type type, HashSet<string> excluded)
    {
        foreach (var member in InstanceAndStaticMembers(type))
        {
            if (excluded.Contains(member.Name) || member.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true })
            {
                continue;
            }
            switch (member)
            {
                case FieldInfo f when !f.IsSpecialName && MarshalExpressions.CanMarshal(f.FieldType):
                    yield return (f, f.IsStatic, true, !f.IsInitOnly && !f.IsLiteral);
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0 && MarshalExpressions.CanMarshal(p.PropertyType) && !p.PropertyType.IsByRef:
                    yield return (p, MemberCompiler.IsStatic(p), p.GetMethod is { IsPublic: true }, p.SetMethod is { IsPublic: true });
                    break;
            }
        }
    }

    /// <summary>The methods a class exports, by name and static or instance, with the base classes' overloads of each name.</summary>
    private static IEnumerable<(string Name, bool IsStatic, List<MethodInfo> Overloads)> MethodGroups(Type type, HashSet<string> excluded)
    {
        var groups = type.GetMethods(Declared)
            .Where(m => IsExportable(type, m) && !excluded.Contains(m.Name))
            .GroupBy(m => (m.Name, m.IsStatic));
        foreach (var group in groups)
        {
            var overloads = group.ToList();
            if (!group.Key.IsStatic && !type.IsInterface)
            {
                AddInheritedOverloads(type, group.Key.Name, overloads);
            }
            yield return (group.Key.Name, group.Key.IsStatic, overloads);
        }
    }

    private static IEnumerable<ConstructorInfo> Constructors(Type type) => type.GetConstructors()
        .Where(c => c.GetParameters().All(p => MarshalExpressions.CanMarshal(p.ParameterType) && !p.ParameterType.IsByRef));

    private static IEnumerable<MemberInfo> InstanceAndStaticMembers(Type type)
    {
        IEnumerable<MemberInfo> members = type.GetFields(Declared).Cast<MemberInfo>().Concat(type.GetProperties(Declared));
        if (type.IsInterface)
        {
            foreach (var inherited in type.GetInterfaces())
            {
                members = members.Concat(inherited.GetProperties(Declared));
            }
        }
        return members;
    }

    private static bool IsExportable(Type type, MethodInfo m)
    {
        if (m.IsGenericMethodDefinition || m.ReturnType.IsByRef || !MarshalExpressions.CanMarshal(m.ReturnType))
        {
            return false;
        }
        if (m.IsSpecialName && !_operators.ContainsKey(m.Name) && m.Name is not ("get_Item" or "set_Item"))
        {
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(type) && m.Name is "BeginInvoke" or "EndInvoke")
        {
            return false;
        }
        if (m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true })
        {
            return false;
        }
        return m.GetParameters().All(p => MarshalExpressions.CanMarshal(p.ParameterType));
    }

    /// <summary>Adds the base classes' public overloads of a name that this type does not redeclare.</summary>
    private static void AddInheritedOverloads(Type type, string name, List<MethodInfo> overloads)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.DeclaringType == type || !IsExportable(type, m))
            {
                continue;
            }
            var signature = m.GetParameters().Select(p => p.ParameterType).ToArray();
            if (!overloads.Any(o => o.GetParameters().Select(p => p.ParameterType).SequenceEqual(signature)))
            {
                overloads.Add(m);
            }
        }
    }

    /// <summary>
    /// Sets rec[table][name] = (the value on top, popped) and returns the address of the interned
    /// name, which stays valid while the record keeps the key.
    /// </summary>
    private static nint Intern(nint L, int rec, string table, string name)
    {
        LuaStack.RawGetField(L, rec, table);
        LuaStack.PushString(L, name);
        var key = (nint)lua_tolstring_str(L, -1, null);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
        return key;
    }

    private void Publish(ClassBinding binding, string path)
    {
        var L = _state.Handle;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.RecordRef);
        LuaStack.RawGetField(L, -1, "cls");
        lua_remove(L, -2);
        LuaStack.PushString(L, path);
        _state.CallPrelude(L, "publish", 2, 0);
        lua_settop(L, top);
        binding._paths.Add(path);
    }

    private void ExportEnum(Type type, string path)
    {
        var L = _state.Handle;
        var top = lua_gettop(L);
        var names = Enum.GetNames(type);
        lua_createtable(L, 0, names.Length);
        foreach (var name in names)
        {
            lua_pushnumber(L, Convert.ToDouble(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
            LuaStack.RawSetField(L, -2, name);
        }
        LuaStack.PushString(L, TypeNames.Of(type));
        _state.CallPrelude(L, "enum", 2, 1);
        LuaStack.PushString(L, path);
        _state.CallPrelude(L, "publish", 2, 0);
        lua_settop(L, top);
        _enums.Add(type);
    }

    private void SetClassType(ClassBinding binding)
    {
        var L = _state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.RecordRef);
        _state.PushObject(L, binding.Type);
        LuaStack.RawSetField(L, -2, "type");
        lua_settop(L, -2);
    }

    private int PushAndRef(nint L, NativeFunction function)
    {
        _state.PushFunction(L, function);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
