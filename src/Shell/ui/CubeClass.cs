using Engine.Core;

namespace Shell.UI;

/// <summary>
/// An editor marker: a wire-frame cube of edge <see cref="size"/> in <see cref="color"/> at the
/// object's position, drawn only among an editor's gizmos. This program has no editor, so it
/// draws nothing; the layouts may still carry it.
/// </summary>
public sealed class CubeClass : Component
{
    public float size = 5f;
    public Color color = new(0f, 0f, 1f, 1f);
}
