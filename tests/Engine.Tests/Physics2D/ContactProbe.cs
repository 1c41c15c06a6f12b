using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests.Physics2D;

/// <summary>Notes every contact event its object receives, with the frame it came in.</summary>
public sealed class ContactProbe : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    public List<(long Frame, Collider2D Other)> Triggers { get; } = [];

    public List<(long Frame, Collision2D Collision)> Collisions { get; } = [];

    /// <summary>Runs inside the event, after it is noted (a handler that changes the world).</summary>
    public Action<Collider2D>? Then { get; set; }

    public void OnTriggerEnter(Collider2D other)
    {
        Triggers.Add((Engine.Runtime.EngineRuntime.Current.FrameCount, other));
        Then?.Invoke(other);
    }

    public void OnCollisionEnter(Collision2D collision)
    {
        Collisions.Add((Engine.Runtime.EngineRuntime.Current.FrameCount, collision));
        Then?.Invoke(collision.Collider);
    }
}
