using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// The fields of a type that layout files store and cloning copies: public instance fields and
/// non-public ones marked <see cref="LayoutFieldAttribute"/>, base classes first. Computed once per type.
/// </summary>
public static class SavedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _cache = new();

    public static FieldInfo[] Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static FieldInfo[] Compute(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic)
                {
                    continue;
                }
                if (f.IsPublic || f.GetCustomAttribute<LayoutFieldAttribute>() is not null)
                {
                    if (f.GetCustomAttribute<NonSerializedAttribute>() is null && !f.Name.Contains('<'))
                    {
                        list.Add(f);
                    }
                }
            }
        }
        return [.. list];
    }
}
