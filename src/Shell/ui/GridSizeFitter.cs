using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Keeps the grid on its object one cell per row: each time the object's rectangle changes size,
/// the cells take its full width and keep their height. It runs in the layout pass, just before
/// the grid on the same object places its cells, so a new width shows in the same frame.
/// </summary>
public sealed class GridSizeFitter : Component, ILayoutController
{
    public GridLayoutGroup? gridLayoutGroup;
    public RectTransform? rect;

    private System.Numerics.Vector2? _fitted;

    protected override void OnFirstFrame()
    {
        gridLayoutGroup = GetComponent<GridLayoutGroup>();
        rect = SceneObject.RectTransform;
        Fit();
    }

    public void SetLayoutHorizontal()
    {
        if (_fitted is { } last && !EngineObject.IsNull(rect) && rect!.Size != last)
        {
            Fit();
        }
    }

    public void SetLayoutVertical()
    {
    }

    private void Fit()
    {
        if (EngineObject.IsNull(gridLayoutGroup) || EngineObject.IsNull(rect))
        {
            return;
        }
        var size = rect!.Size;
        _fitted = size;
        if (float.IsFinite(size.X))
        {
            gridLayoutGroup!.CellSize = gridLayoutGroup.CellSize with { X = size.X };
        }
    }
}
