using System.Globalization;
using System.Reflection;
using Lua;
using Lua.Binding;

namespace Shell.Script;

/// <summary>
/// The script surface as data: every class <see cref="ExportedClasses"/> lists, with the members a
/// state really registered for it (read back from its bindings), their signatures in the language
/// server's type notation, and the enumerations with their values. The guide's table, the
/// language-server definitions and the luacheck configuration are all written from this, so none
/// of them can say more or less than the scripts get.
/// </summary>
public sealed class ScriptSurface
{
    /// <summary>A parameter: its name, its type, whether it may be left out, and the numbers a shell enumeration takes ("0 INCREMENT, 1 DOUBLE").</summary>
    public sealed record Parameter(string Name, string Type, bool Optional, string? Values = null);

    /// <summary>One overload: parameters (the last one repeats when <paramref name="Variadic"/>) and the values it returns, in order.</summary>
    public sealed record Signature(IReadOnlyList<Parameter> Parameters, IReadOnlyList<string> Returns, bool Variadic);

    /// <summary>
    /// A member by its script name. A field or property has a <see cref="ValueType"/>; a method its
    /// overloads; an operator ("op_Addition") its overloads with both operands as parameters; the
    /// indexer ("get_Item") its key and value types.
    /// </summary>
    public sealed record Member(string Name, bool IsStatic, bool IsMethod, string? ValueType, bool ReadOnly, IReadOnlyList<Signature> Overloads, string? Note)
    {
        public bool IsOperator => Name.StartsWith("op_", StringComparison.Ordinal);

        public bool IsIndexer => Name is "get_Item" or "set_Item";
    }

    /// <summary>
    /// An exported class at its global path, or an enumeration (<see cref="Values"/> set). Classes
    /// that are only registered as a base of an exported one have no path of their own
    /// (<see cref="IsGlobal"/> false) and appear so that inheritance reads right.
    /// </summary>
    public sealed record Class(string Group, string Path, Type Type, string Kind, string? Base, bool IsGlobal,
        IReadOnlyList<Member> Members, IReadOnlyList<Signature> Constructors, IReadOnlyList<(string Name, double Value)>? Values)
    {
        public bool IsEnum => Values is not null;

        /// <summary>The members the class table holds: static ones (and the constructor, which is called on the table).</summary>
        public IEnumerable<Member> Statics => Members.Where(m => m.IsStatic);

        public IEnumerable<Member> Instance => Members.Where(m => !m.IsStatic);
    }

    private readonly LuaState _state;
    private readonly Dictionary<Type, string> _names = [];
    private readonly HashSet<Type> _enums = [];
    private readonly NullabilityInfoContext _nullability = new();

    private ScriptSurface(LuaState state)
    {
        _state = state;
    }

    /// <summary>Every class in the order of the export list (each group's classes, then the bases that have no path).</summary>
    public IReadOnlyList<Class> Classes { get; private set; } = [];

    /// <summary>The group titles of <see cref="ExportedClasses.Groups"/>, in order.</summary>
    public static IReadOnlyList<string> GroupTitles => [.. ExportedClasses.Groups.Select(g => g.Title)];

    /// <summary>The surface of a fresh state with <see cref="ExportedClasses"/> registered.</summary>
    public static ScriptSurface Read()
    {
        using var state = new LuaState(new LuaFileReader { Mode = LuaFileMode.CodeMap });
        state.Start();
        ExportedClasses.Register(state);
        return Read(state);
    }

    /// <summary>The surface as registered on <paramref name="state"/>.</summary>
    public static ScriptSurface Read(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var surface = new ScriptSurface(state);
        surface.Build();
        return surface;
    }

    private void Build()
    {
        var listed = new List<(string Group, ExportedClasses.Entry Entry, string Path)>();
        var seen = new HashSet<(Type, string)>();
        foreach (var (title, entries) in ExportedClasses.Groups)
        {
            foreach (var entry in entries)
            {
                var path = entry.Path ?? TypeNames.Of(entry.Type);
                if (!seen.Add((entry.Type, path)))
                {
                    continue;
                }
                listed.Add((title, entry, path));
                _names.TryAdd(entry.Type, path);
                if (entry.Type.IsEnum)
                {
                    _enums.Add(entry.Type);
                }
                foreach (var nested in Callbacks(entry.Type))
                {
                    _names.TryAdd(nested, path + "." + nested.Name);
                }
            }
        }
        foreach (var binding in _state.Classes.All)
        {
            _names.TryAdd(binding.Type, binding.Name);
        }

        var classes = new List<Class>();
        foreach (var (group, entry, path) in listed)
        {
            classes.Add(Describe(group, entry.Type, path, true));
            foreach (var nested in Callbacks(entry.Type))
            {
                classes.Add(Describe(group, nested, path + "." + nested.Name, true));
            }
        }
        var described = classes.Select(c => c.Type).ToHashSet();
        foreach (var binding in _state.Classes.All.Where(b => !described.Contains(b.Type)).OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            classes.Add(Describe("", binding.Type, binding.Name, false));
        }
        Classes = classes;
    }

    /// <summary>The public delegate types nested in a class, exported as <c>Class.Nested(fn)</c>.</summary>
    public static IEnumerable<Type> Callbacks(Type type) => type.IsEnum ? [] :
        type.GetNestedTypes(BindingFlags.Public).Where(n => typeof(Delegate).IsAssignableFrom(n) && !n.ContainsGenericParameters);

    private Class Describe(string group, Type type, string path, bool isGlobal)
    {
        if (type.IsEnum)
        {
            var values = Enum.GetNames(type).Select(n => (n, Convert.ToDouble(Enum.Parse(type, n), CultureInfo.InvariantCulture))).ToList();
            return new Class(group, path, type, "enumeration", null, true, [], [], values);
        }
        var binding = _state.Classes.Find(type) ?? throw new InvalidOperationException(path + " is listed but not registered");
        var members = new List<Member>();
        foreach (var name in binding.Members)
        {
            if (name == "New")
            {
                continue;
            }
            members.AddRange(MembersOf(binding, name));
        }
        var constructors = binding.Members.Contains("New") ? ConstructorsOf(binding) : [];
        var baseName = binding.Base is { } b && b.Type != typeof(object) ? NameOf(b.Type) : null;
        return new Class(group, path, type, Kind(type, binding), baseName, isGlobal, members, constructors, null);
    }

    private static string Kind(Type type, ClassBinding binding)
    {
        var kind = type.IsAbstract && type.IsSealed ? "static class"
            : typeof(Delegate).IsAssignableFrom(type) ? "callback"
            : type.IsInterface ? "interface"
            : type.IsValueType ? "value"
            : typeof(Engine.Core.Component).IsAssignableFrom(type) ? "component"
            : "class";
        if (binding.Members.Contains("New"))
        {
            kind += ", constructor";
        }
        return kind;
    }

    private IEnumerable<Member> MembersOf(ClassBinding binding, string name)
    {
        var sources = binding.Sources.GetValueOrDefault(name) ?? [];
        var note = SurfaceNotes.For(binding.Type, name);
        switch (sources.FirstOrDefault())
        {
            case PropertyInfo p:
                var accessor = (p.GetMethod ?? p.SetMethod)!;
                return [new Member(name, accessor.IsStatic, false, TypeOf(p.PropertyType, Nullable(p)), p.SetMethod is not { IsPublic: true }, [], Join(note, NumberedValues(p.PropertyType)))];
            case FieldInfo f:
                return [new Member(name, f.IsStatic, false, TypeOf(f.FieldType, Nullable(f)), f.IsInitOnly || f.IsLiteral, [], Join(note, NumberedValues(f.FieldType)))];
            case MethodInfo:
                // A name can be both a static method (on the class table) and an instance one.
                return sources.OfType<MethodInfo>().GroupBy(m => m.IsStatic)
                    .Select(g => new Member(name, g.Key, true, null, false, [.. g.Select(SignatureOf)], note));
            default:
                throw new InvalidOperationException(binding.Name + "." + name + " is registered without the member behind it");
        }
    }

    private List<Signature> ConstructorsOf(ClassBinding binding)
    {
        var type = binding.Type;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return [new Signature([new Parameter("fn", DelegateType(type), false)], [NameOf(type)], false)];
        }
        var list = (binding.Sources.GetValueOrDefault("New") ?? []).OfType<ConstructorInfo>().Select(SignatureOf).ToList();
        if (type.IsValueType && !list.Any(s => s.Parameters.Count == 0))
        {
            list.Insert(0, new Signature([], [NameOf(type)], false));
        }
        return list;
    }

    private Signature SignatureOf(MethodBase method)
    {
        var parameters = method.GetParameters();
        var list = new List<Parameter>();
        var returns = new List<string>();
        var variadic = false;
        if (method is MethodInfo info && info.ReturnType != typeof(void))
        {
            returns.Add(TypeOf(info.ReturnType, _nullability.Create(info.ReturnParameter).ReadState == NullabilityState.Nullable));
        }
        else if (method is ConstructorInfo ctor)
        {
            returns.Add(NameOf(ctor.DeclaringType!));
        }
        // An out parameter still takes its place in the arguments; only trailing ones can be left out.
        var lastTaken = Array.FindLastIndex(parameters, p => !p.IsOut);
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType;
            if (type.IsByRef)
            {
                type = type.GetElementType()!;
                returns.Add(TypeOf(type, false));
                if (p.IsOut)
                {
                    if (i < lastTaken)
                    {
                        list.Add(new Parameter(p.Name ?? "_", "nil", false));
                    }
                    continue;
                }
            }
            if (i == parameters.Length - 1 && type.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                variadic = true;
                list.Add(new Parameter(p.Name ?? "args", ParameterType(type.GetElementType()!, p), false));
                continue;
            }
            list.Add(new Parameter(p.Name ?? "arg" + i, ParameterType(type, p), p.IsOptional || p.HasDefaultValue, NumberedValues(type)));
        }
        return new Signature(list, returns, variadic);
    }

    private string ParameterType(Type type, ParameterInfo p)
    {
        var nullable = !type.IsValueType && _nullability.Create(p).WriteState == NullabilityState.Nullable;
        // Lists, arrays and dictionaries also take a Lua table of their items.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return TypeOf(type.GetElementType()!, false) + "[]" + (nullable ? "?" : "");
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var item = TypeOf(type.GetGenericArguments()[0], false) + "[]";
            return (_names.ContainsKey(type) ? NameOf(type) + "|" + item : item) + (nullable ? "?" : "");
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            var table = "table<" + TypeOf(args[0], false) + ", " + TypeOf(args[1], false) + ">";
            return (_names.ContainsKey(type) ? NameOf(type) + "|" + table : table) + (nullable ? "?" : "");
        }
        return TypeOf(type, nullable);
    }

    private bool Nullable(PropertyInfo p) => !p.PropertyType.IsValueType && _nullability.Create(p).ReadState == NullabilityState.Nullable;

    private bool Nullable(FieldInfo f) => !f.FieldType.IsValueType && _nullability.Create(f).ReadState == NullabilityState.Nullable;

    /// <summary>The language server's name for a C# type as it arrives in Lua.</summary>
    public string TypeOf(Type type, bool nullable)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (System.Nullable.GetUnderlyingType(type) is { } inner)
        {
            return TypeOf(inner, true);
        }
        var name = BareTypeOf(type);
        return nullable && name is not ("any" or "nil") ? name + "?" : name;
    }

    private string BareTypeOf(Type type)
    {
        if (type == typeof(bool))
        {
            return "boolean";
        }
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[]))
        {
            return "string";
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }
        if (type.IsPrimitive && type != typeof(nint) && type != typeof(nuint))
        {
            return "integer";
        }
        if (type.IsEnum)
        {
            return _enums.Contains(type) ? NameOf(type) : "integer";
        }
        if (type == typeof(object))
        {
            return "any";
        }
        if (type == typeof(LuaFunction))
        {
            return "function";
        }
        if (type == typeof(LuaTable))
        {
            return "table";
        }
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            return DelegateType(type);
        }
        return NearestName(type);
    }

    /// <summary>A callback type as a Lua function type: what a script's function is called with.</summary>
    private string DelegateType(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var args = string.Join(", ", invoke.GetParameters().Select((p, i) => (p.Name ?? "arg" + i) + ": " + TypeOf(p.ParameterType, false)));
        var result = invoke.ReturnType == typeof(void) ? "" : ": " + TypeOf(invoke.ReturnType, false);
        return "fun(" + args + ")" + result;
    }

    /// <summary>The name an object of this type is pushed with: its own class's, a base class's or an interface's.</summary>
    private string NearestName(Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (_names.TryGetValue(t, out var name))
            {
                return name;
            }
        }
        foreach (var iface in type.GetInterfaces())
        {
            if (_names.TryGetValue(iface, out var name))
            {
                return name;
            }
        }
        return "any";
    }

    /// <summary>The class name of a registered type (its first global path, or its script name for a base-only class).</summary>
    public string NameOf(Type type) => _names.TryGetValue(type, out var name) ? name : TypeNames.Of(type);

    /// <summary>The values of an enumeration the scripts pass as numbers ("0 INCREMENT, 1 DOUBLE"), or null for an exported one.</summary>
    public string? NumberedValues(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        type = System.Nullable.GetUnderlyingType(type) ?? type;
        if (!type.IsEnum || _enums.Contains(type))
        {
            return null;
        }
        return string.Join(", ", Enum.GetNames(type).Select(n => Convert.ToInt64(Enum.Parse(type, n), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) + " " + n));
    }

    private static string? Join(string? a, string? b) => a is null ? b : b is null ? a : a + "; " + b;
}
