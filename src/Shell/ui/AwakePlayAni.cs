using Engine.Core;

namespace Shell.UI;

/// <summary>
/// The animated child of one list entry (this object's parent is the entry, the entry's parent the
/// list). Hiding the list takes the animated child away from every entry but the first; an
/// animation event bound to <see cref="Show"/> then reveals the next entry's, one after another.
/// </summary>
public sealed class AwakePlayAni : Component
{
    /// <summary>Activates the first child of the next entry; nothing on the last entry.</summary>
    public void Show()
    {
        var entry = Transform.Parent;
        var list = entry?.Parent;
        if (entry is null || list is null)
        {
            return;
        }
        var index = IndexIn(list, entry);
        if (index < 0 || index >= list.ChildCount - 1)
        {
            return;
        }
        var next = list.GetChild(index + 1);
        if (next.ChildCount > 0)
        {
            next.GetChild(0).SceneObject.SetActive(true);
        }
    }

    protected override void OnDisabled()
    {
        var entry = Transform.Parent;
        if (entry is not null && entry.GetSiblingIndex() != 0)
        {
            SceneObject.SetActive(false);
        }
    }

    private static int IndexIn(Transform list, Transform entry)
    {
        for (var i = 0; i < list.ChildCount; i++)
        {
            if (ReferenceEquals(list.GetChild(i), entry))
            {
                return i;
            }
        }
        return -1;
    }
}
