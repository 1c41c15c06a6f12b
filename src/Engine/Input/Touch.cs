using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen (the desktop emulates finger 0 with the left mouse button).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
