namespace Engine.Physics2D;

/// <summary>
/// A component that hears when a collider of its object (neither side a trigger) starts touching
/// another. Called on the main thread after the physics step in which the contact began, once per
/// pair of colliders.
/// </summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision2D collision);
}
