using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// One corner of a painted triangle: a position in device pixels (origin bottom-left, y up), a
/// texture coordinate (0..1, v from the top row of the texture down) and a colour that tints it.
/// </summary>
public readonly record struct PaintVertex(Vector2 Position, Vector2 Uv, Color Color);
