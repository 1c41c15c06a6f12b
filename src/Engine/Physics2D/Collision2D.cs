using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// What a collision-enter event tells the collider that receives it: the other collider (and its
/// body), the contact points, and the velocity of the other body relative to this one at the first
/// contact point, as it was just before the contact was resolved.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D own, Collider2D other, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider that receives this event.</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The other collider's body; null when it has none (a fixed collider).</summary>
    public Body2D? Body => Collider.AttachedBody;

    /// <summary>The other collider's scene object.</summary>
    public Core.SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other body's velocity minus this one's, in world units per second.</summary>
    public Vector2 RelativeVelocity { get; }

    public int ContactCount => _contacts.Length;

    public IReadOnlyList<ContactPoint2D> Contacts => _contacts;

    public ContactPoint2D GetContact(int index) => _contacts[index];
}
