namespace Physics.Bench;

/// <summary>The one scene both sides run: a grid of circles over a wide floor, under the same gravity and slop.</summary>
internal static class Scene
{
    public const int Circles = 1000;
    public const int Columns = 40;
    public const float Radius = 0.25f;
    public const float Spacing = 0.6f;
    public const float FloorWidth = 60f;
    /// <summary>The engine's fixed delta and default friction are floats: the baseline uses the same values.</summary>
    public const double Step = 0.02f;
    public const double Friction = 0.4f;
    public const double Slop = 0.01;
    public const float Gravity = -9.81f;

    public static (float X, float Y) Start(int i) =>
        (-Columns * Spacing / 2 + i % Columns * Spacing + (i / Columns % 2) * 0.1f, 1f + i / Columns * Spacing);
}
