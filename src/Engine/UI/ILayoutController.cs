namespace Engine.UI;

/// <summary>
/// Something that sets rectangles: its own (a size fitter) or its children's (a layout group).
/// Called parents before children, all horizontal settings before the vertical ones.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
