using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Runtime;

/// <summary>Which callbacks a component type overrides, found once per type, so passes skip the rest.</summary>
internal sealed record CallbackInfo(bool First, bool Physics, bool Frame, bool After, bool Render, bool Notice)
{
    private static readonly ConcurrentDictionary<Type, CallbackInfo> _cache = new();

    public static CallbackInfo Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static CallbackInfo Compute(Type type)
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        return new CallbackInfo(
            Overrides("OnFirstFrame"),
            Overrides("OnPhysicsStep"),
            Overrides("OnFrame"),
            Overrides("OnAfterFrame"),
            typeof(IRenderable).IsAssignableFrom(type),
            Overrides("OnFocusChanged") || Overrides("OnPauseChanged") || Overrides("OnQuitting"));
    }
}
