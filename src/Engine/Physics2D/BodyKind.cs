namespace Engine.Physics2D;

/// <summary>How a 2D body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by gravity, forces and contacts; its transform follows the simulation.</summary>
    Dynamic = 0,

    /// <summary>Moved only by its velocity (or by moving its transform); pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,

    /// <summary>Never moves by itself; moving its transform places it anew.</summary>
    Static = 2,
}
