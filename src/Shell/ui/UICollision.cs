using Engine.Core;
using Engine.Physics2D;

namespace Shell.UI;

/// <summary>Relays the 2D contacts of its object to the scripts: a collider entering its trigger, and a collision beginning.</summary>
public class UICollision : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    private static readonly Action<Collider2D> _noTriggerEnter = static _ => { };
    private static readonly Action<Collision2D> _noCollisionEnter = static _ => { };

    [NonSerialized] public Action<Collider2D>? onTriggerEnter = _noTriggerEnter;
    [NonSerialized] public Action<Collision2D>? onCollisionEnter = _noCollisionEnter;

    public void RegOnTriggerEnter(Action<Collider2D>? cb) => onTriggerEnter = cb;

    public void RegOnCollisionEnter(Action<Collision2D>? cb) => onCollisionEnter = cb;

    public void OnTriggerEnter(Collider2D other) => onTriggerEnter?.Invoke(other);

    public void OnCollisionEnter(Collision2D collision) => onCollisionEnter?.Invoke(collision);
}
