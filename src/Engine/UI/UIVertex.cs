using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A corner of a graphic's mesh: position in the graphic's local space, texture coordinate, colour.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
