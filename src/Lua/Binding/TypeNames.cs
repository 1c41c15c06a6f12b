using System.Text;

namespace Lua.Binding;

/// <summary>Names of C# types as the scripts see them ("List_string", "Dictionary_string_int").</summary>
public static class TypeNames
{
    private static readonly Dictionary<Type, string> _aliases = new()
    {
        [typeof(object)] = "object",
        [typeof(string)] = "string",
        [typeof(bool)] = "bool",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(short)] = "short",
        [typeof(ushort)] = "ushort",
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(ulong)] = "ulong",
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(char)] = "char",
    };

    /// <summary>The script name of a type: its name, generic arguments joined by "_", arrays with "Array".</summary>
    public static string Of(Type type)
    {
        if (_aliases.TryGetValue(type, out var alias))
        {
            return alias;
        }
        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "Array";
        }
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        var name = type.Name;
        var tick = name.IndexOf('`');
        var sb = new StringBuilder(tick < 0 ? name : name[..tick]);
        foreach (var arg in type.GetGenericArguments())
        {
            sb.Append('_').Append(Of(arg));
        }
        return sb.ToString();
    }
}
