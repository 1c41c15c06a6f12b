using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Maps the type names written in layout files to component types. A name is a registered alias,
/// a full type name, or a simple class name found once in the loaded assemblies.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static Dictionary<string, Type?>? _scanned;
    private static int _scannedAtLoad = -1;
    private static int _loads;
    private static readonly object _scanLock = new();

    // Told once of every assembly loaded later, without a lock: the loader calls this from inside a
    // load, and a scan holding a lock of ours waits for that load in GetTypes, so a lock here would
    // deadlock (it did when a quit signal's handler loaded an assembly during a scan).
    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _loads);

    /// <summary>Registers a type under its simple name (and an optional alias).</summary>
    public static void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException("not a component type: " + type.FullName, nameof(type));
        }
        _byName[type.Name] = type;
        if (alias is not null)
        {
            _byName[alias] = type;
        }
    }

    /// <summary>The component type for a layout name, or null when none (or more than one) matches.</summary>
    public static Type? Resolve(string name)
    {
        if (_byName.TryGetValue(name, out var t))
        {
            return t;
        }
        var scanned = Scan();
        return scanned.TryGetValue(name, out var found) ? found : null;
    }

    /// <summary>The name a layout file uses for a type.</summary>
    public static string NameOf(Type type)
    {
        var resolved = Resolve(type.Name);
        return resolved == type ? type.Name : type.FullName ?? type.Name;
    }

    private static Dictionary<string, Type?> Scan()
    {
        lock (_scanLock)
        {
            var loads = Volatile.Read(ref _loads);
            if (_scanned is not null && _scannedAtLoad == loads)
            {
                return _scanned;
            }
            var map = new Dictionary<string, Type?>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic)
                {
                    continue;
                }
                Type?[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException ex)
                {
                    types = ex.Types;
                }
                foreach (var type in types)
                {
                    if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
                    {
                        continue;
                    }
                    if (type.FullName is { } full)
                    {
                        map[full] = type;
                    }
                    // A simple name that two assemblies share is ambiguous: only the full name works.
                    map[type.Name] = map.TryGetValue(type.Name, out var prior) && prior != type ? null : type;
                }
            }
            // An assembly loaded during the scan bumps the count again, so the next look-up scans anew.
            _scanned = map;
            _scannedAtLoad = loads;
            return map;
        }
    }
}
