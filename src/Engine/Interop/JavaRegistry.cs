using System.Collections.Concurrent;

namespace Engine.Interop;

/// <summary>The "Java side" of the desktop: classes by their Java names, filled by the SDK layer.</summary>
public static class JavaRegistry
{
    private static readonly ConcurrentDictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);

    public static JavaClassDefinition Register(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        var def = new JavaClassDefinition(className);
        _classes[className] = def;
        return def;
    }

    public static void Unregister(string className) => _classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => _classes.ContainsKey(className);

    internal static JavaClassDefinition Find(string className) =>
        _classes.TryGetValue(className, out var def)
            ? def
            : throw new JavaException("java.lang.ClassNotFoundException: " + className);
}
