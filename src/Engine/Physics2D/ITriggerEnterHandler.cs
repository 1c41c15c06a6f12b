namespace Engine.Physics2D;

/// <summary>
/// A component that hears when another collider starts touching a trigger collider of its object
/// (or a collider of its object starts touching another's trigger). Called on the main thread
/// after the physics step in which the contact began, once per pair of colliders.
/// </summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider2D other);
}
