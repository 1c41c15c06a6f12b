using Engine.Core;
using Engine.World;

namespace Shell.UI;

/// <summary>
/// Sorts a world object by its height each frame: the sorting order is its negated world y with
/// the fraction dropped, so what stands lower on the screen draws over what stands higher.
/// </summary>
public sealed class SortingOrderDynamitor : Component
{
    public MeshRenderer? mr;

    protected override void OnFirstFrame() => mr = GetComponent<MeshRenderer>();

    protected override void OnAfterFrame()
    {
        if (EngineObject.IsNull(mr))
        {
            return;
        }
        mr!.SortingOrder = OrderAt(Transform.Position.Y);
    }

    /// <summary>The sorting order at a world height: −y towards zero; 0 for a height that is not a number.</summary>
    internal static int OrderAt(float y)
    {
        if (float.IsNaN(y))
        {
            return 0;
        }
        var order = -(double)y;
        return order >= int.MaxValue ? int.MaxValue : order <= int.MinValue ? int.MinValue : (int)order;
    }
}
