namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns (scene objects and components). A destroyed object stays
/// reachable from stale C# references, so code asks <see cref="IsNull"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A number unique to this object in the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (at the end of the frame it was marked in).</summary>
    public abstract bool IsDestroyed { get; }

    /// <summary>The engine's null test: true for null and for destroyed objects.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>The engine's equality: two destroyed-or-null values are equal, otherwise identity.</summary>
    public static bool AreEqual(EngineObject? a, EngineObject? b)
    {
        var aNull = IsNull(a);
        var bNull = IsNull(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }
}
