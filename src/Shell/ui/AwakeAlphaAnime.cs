using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// An animated object two levels below a list entry (entry, a child of it, this object). Hiding
/// the list hides it on every entry after the second, unless the entry is a grid; an animation
/// event bound to <see cref="Alpha"/> reveals the next entry's hidden ones.
/// </summary>
public sealed class AwakeAlphaAnime : Component
{
    /// <summary>
    /// Reveals the next entry: every <see cref="AwakeAlphaAnime"/> object on or below that entry's
    /// child 1 that the hiding left inactive is activated again. Nothing for a grid entry or the
    /// last entry.
    /// </summary>
    public void Alpha()
    {
        var entry = Entry();
        var list = entry?.Parent;
        if (entry is null || list is null || entry.SceneObject.GetComponent<GridLayoutGroup>() is not null)
        {
            return;
        }
        var index = entry.GetSiblingIndex();
        if (index < 0 || index >= list.ChildCount - 1)
        {
            return;
        }
        var next = list.GetChild(index + 1);
        if (next.ChildCount < 2)
        {
            return;
        }
        // Hidden ones are what the reveal is for, so inactive objects are gathered too.
        foreach (var anime in next.GetChild(1).SceneObject.GetComponentsInChildren<AwakeAlphaAnime>(includeInactive: true))
        {
            if (!anime.SceneObject.ActiveSelf)
            {
                anime.SceneObject.SetActive(true);
            }
        }
    }

    protected override void OnDisabled()
    {
        var entry = Entry();
        if (entry is not null && entry.SceneObject.GetComponent<GridLayoutGroup>() is null && entry.GetSiblingIndex() > 1)
        {
            SceneObject.SetActive(false);
        }
    }

    private Transform? Entry() => Transform.Parent?.Parent;
}
