namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle, in units.</summary>
public struct Padding
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public Padding(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}
