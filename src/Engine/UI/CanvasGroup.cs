using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Fades, disables or makes click-through everything on its object and below it. Nested groups
/// multiply their alpha and combine their flags, unless a group ignores the groups above it.
/// </summary>
public sealed class CanvasGroup : Component
{
    [LayoutField] private float _alpha = 1f;
    [LayoutField] private bool _interactable = true;
    [LayoutField] private bool _blocksRaycasts = true;
    [LayoutField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether controls below it react to the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Whether graphics below it can be hit at all (false lets presses through).</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set => _ignoreParentGroups = value;
    }

    /// <summary>Whether the groups on and above an object let its controls react.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var list1 = t.SceneObject.Components;
            for (var k1 = 0; k1 < list1.Count; k1++)
            {
                var c = list1[k1];
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g._interactable)
                    {
                        return false;
                    }
                    if (g._ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }
}
