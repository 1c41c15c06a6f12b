using System.IO;
using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Gives every marked image (<see cref="CopyRectTransformItem"/>) under the scene's "Canvas" that
/// shows the same sprite the placement and width of the first one found, depth first, before the
/// first frame. The offsets are copied before the size, so the height follows the first one too.
/// </summary>
public sealed class CopyRectTransform : Component
{
    // Filled at run time only: not stored in layouts, and a clone starts with its own.
    [NonSerialized] public Dictionary<string, List<RectTransform>> AllRect = [];

    protected override void OnFirstFrame()
    {
        if (SceneObject.Find("Canvas") is not { } canvas)
        {
            return;
        }
        Collect(canvas.Transform);
        foreach (var (_, rects) in AllRect)
        {
            if (rects.Count == 0)
            {
                continue;
            }
            var template = rects[0];
            var pivot = template.Pivot;
            var anchorMin = template.AnchorMin;
            var anchorMax = template.AnchorMax;
            var offsetMin = template.OffsetMin;
            var offsetMax = template.OffsetMax;
            var anchored = template.AnchoredPosition;
            var width = template.SizeDelta.X;
            foreach (var rect in rects)
            {
                rect.Pivot = pivot;
                rect.AnchorMin = anchorMin;
                rect.AnchorMax = anchorMax;
                rect.OffsetMin = offsetMin;
                rect.OffsetMax = offsetMax;
                rect.AnchoredPosition = anchored;
                rect.SizeDelta = rect.SizeDelta with { X = width };
            }
        }
    }

    // Active objects only, each before its children.
    private void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (t is RectTransform rect && t.SceneObject.GetComponent<CopyRectTransformItem>() is not null
            && t.SceneObject.GetComponent<Image>() is { Sprite: { } sprite } && SpriteName(sprite) is { Length: > 0 } name)
        {
            if (!AllRect.TryGetValue(name, out var list))
            {
                list = [];
                AllRect.Add(name, list);
            }
            list.Add(rect);
        }
        foreach (var child in t.Children)
        {
            Collect(child);
        }
    }

    // A sprite is named by the file its address ends in ("Images/panel" → "panel").
    private static string SpriteName(Engine.Assets.Sprite sprite) =>
        string.IsNullOrEmpty(sprite.Address) ? "" : Path.GetFileNameWithoutExtension(sprite.Address);
}
