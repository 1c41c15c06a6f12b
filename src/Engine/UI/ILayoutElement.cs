namespace Engine.UI;

/// <summary>
/// Something that tells a layout group how big it wants to be. −1 means "no opinion" (another
/// element on the same object, or the default, decides); among elements with an opinion, the one
/// with the highest <see cref="LayoutPriority"/> wins. The calculate calls run before the sizes are
/// read, children before parents, width before height.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
