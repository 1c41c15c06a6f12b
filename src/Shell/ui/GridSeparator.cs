using Engine.Core;

namespace Shell.UI;

/// <summary>Marks its object as a separator of a <see cref="GridLayoutGroupWithSeparator"/> (by its name).</summary>
public sealed class GridSeparator : Component
{
    public static readonly string kName = "@GridSeparator";

    protected override void OnEnabled() => SceneObject.Name = kName;
}
