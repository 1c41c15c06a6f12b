using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Walks a canvas's hierarchy in draw order (an object's graphic, then its children in sibling
/// order), gathering each active graphic with its clip rectangle, its alpha from the canvas groups
/// above it and whether those groups let presses hit it. Subtrees of nested canvases that sort
/// themselves are left to those canvases.
/// </summary>
internal static class CanvasWalker
{
    public static void Collect(Canvas canvas, List<DrawItem> items)
    {
        items.Clear();
        var root = canvas.SceneObject;
        if (!root.ActiveInHierarchy)
        {
            return;
        }
        var alpha = 1f;
        var blocks = true;
        if (!canvas.IsRootCanvas)
        {
            InheritGroups(root.Transform.Parent, ref alpha, ref blocks);
        }
        Walk(root.Transform, canvas, canvas.RootCanvas.WorldToScreen, null, alpha, blocks, items, isRoot: true);
    }

    // Nearest group first, as met on the way up: no list to gather them in (a nested canvas
    // that sorts itself asks every frame).
    private static void InheritGroups(Transform? from, ref float alpha, ref bool blocks)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
    }

    private static void Walk(Transform t, Canvas owner, System.Numerics.Matrix4x4 toScreen, Rect? clip, float alpha, bool blocks,
        List<DrawItem> items, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        Graphic? graphic = null;
        ClipMask? mask = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    return;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
                case Graphic gr when graphic is null && gr.IsActiveAndEnabled:
                    graphic = gr;
                    break;
                case ClipMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
            }
        }
        if (graphic is not null)
        {
            items.Add(new DrawItem(graphic, clip, alpha, blocks, mask is null || mask.ShowGraphic));
        }
        if (mask is not null && obj.RectTransform is { } rt)
        {
            var r = ScreenSpace.ScreenBounds(rt, toScreen);
            clip = clip is { } c ? c.Intersect(r) : r;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], owner, toScreen, clip, alpha, blocks, items, isRoot: false);
        }
    }
}
