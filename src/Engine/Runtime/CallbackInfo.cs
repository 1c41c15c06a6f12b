using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Runtime;

/// <summary>Which callbacks a component type overrides, found once per type, so passes skip the rest.</summary>
internal sealed class CallbackInfo
{
    private static readonly ConcurrentDictionary<Type, CallbackInfo> _cache = new();

    private CallbackInfo(bool first, int[] kinds)
    {
        First = first;
        Kinds = kinds;
    }

    /// <summary>Whether the type has an <c>OnFirstFrame</c> to run.</summary>
    public bool First { get; }

    /// <summary>The kinds (as list indices) whose lists the type's components join while live.</summary>
    public int[] Kinds { get; }

    public static CallbackInfo Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static CallbackInfo Compute(Type type)
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        var kinds = new List<int>();
        void Take(CallbackKind kind, bool takes)
        {
            if (takes)
            {
                kinds.Add((int)kind);
            }
        }
        Take(CallbackKind.PhysicsStep, Overrides("OnPhysicsStep"));
        Take(CallbackKind.Frame, Overrides("OnFrame"));
        Take(CallbackKind.AfterFrame, Overrides("OnAfterFrame"));
        Take(CallbackKind.Render, typeof(IRenderable).IsAssignableFrom(type));
        Take(CallbackKind.Notice, Overrides("OnFocusChanged") || Overrides("OnPauseChanged") || Overrides("OnQuitting"));
        return new CallbackInfo(Overrides("OnFirstFrame"), [.. kinds]);
    }
}
