using System.Numerics;

namespace Engine.Physics2D;

/// <summary>Settings of the 2D physics world, stepped at the engine's fixed 50 Hz physics step.</summary>
public static class Physics2DSettings
{
    private static Vector2 _gravity = new(0, -9.81f);

    /// <summary>World units per second squared; applies to every dynamic body (times its gravity scale).</summary>
    public static Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                throw new ArgumentException("gravity must be finite", nameof(Gravity));
            }
            _gravity = value;
            PhysicsWorld2D.Existing?.ApplyGravity();
        }
    }
}
