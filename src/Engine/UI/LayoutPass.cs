using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Runs the layout of a tree: sizes wanted (children first) then rectangles set (parents first),
/// widths before heights, so a group sizes its children's widths before a text child measures the
/// height it needs at that width. The interface runs it for every canvas each frame; call
/// <see cref="Rebuild"/> to see a layout at once.
/// </summary>
public static class LayoutPass
{
    private static readonly List<SceneObject> _nodes = [];

    public static void Rebuild(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _nodes.Clear();
        Collect(root.SceneObject, _nodes);
        if (_nodes.Count == 0)
        {
            return;
        }
        // A copy, as a layout callback may run a layout of its own; in a reused array, given back
        // cleared. Neither may hold the tree past the pass: a destroyed interface (a restart's) would
        // stay reachable through it, with every script callback on its controls.
        var count = _nodes.Count;
        var nodes = Snapshot<SceneObject>.Take(_nodes);
        _nodes.Clear();
        try
        {
            Run(nodes, count);
        }
        finally
        {
            Snapshot<SceneObject>.Return(nodes, count);
        }
    }

    private static void Run(SceneObject[] nodes, int count)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            ForEach<ILayoutElement>(nodes[i], static e => e.CalculateLayoutInputHorizontal());
        }
        for (var i = 0; i < count; i++)
        {
            Control(nodes[i], horizontal: true);
        }
        for (var i = count - 1; i >= 0; i--)
        {
            ForEach<ILayoutElement>(nodes[i], static e => e.CalculateLayoutInputVertical());
        }
        for (var i = 0; i < count; i++)
        {
            Control(nodes[i], horizontal: false);
        }
    }

    private static void Control(SceneObject obj, bool horizontal)
    {
        // A size fitter fixes the object's own size before a group on it lays out the children.
        var list5 = obj.Components;
        for (var k5 = 0; k5 < list5.Count; k5++)
        {
            var c = list5[k5];
            if (c is ILayoutController ctl and not LayoutGroup && c.IsActiveAndEnabled)
            {
                Call(ctl, horizontal);
            }
        }
        var list6 = obj.Components;
        for (var k6 = 0; k6 < list6.Count; k6++)
        {
            var c = list6[k6];
            if (c is LayoutGroup ctl && c.IsActiveAndEnabled)
            {
                Call(ctl, horizontal);
            }
        }
    }

    private static void Call(ILayoutController ctl, bool horizontal)
    {
        try
        {
            if (horizontal)
            {
                ctl.SetLayoutHorizontal();
            }
            else
            {
                ctl.SetLayoutVertical();
            }
        }
        catch (Exception ex)
        {
            Engine.Diagnostics.Log.Exception(ex);
        }
    }

    private static void ForEach<T>(SceneObject obj, Action<T> call) where T : class
    {
        var list7 = obj.Components;
        for (var k7 = 0; k7 < list7.Count; k7++)
        {
            var c = list7[k7];
            if (c is T t && c.IsActiveAndEnabled)
            {
                try
                {
                    call(t);
                }
                catch (Exception ex)
                {
                    Engine.Diagnostics.Log.Exception(ex);
                }
            }
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy || obj.RectTransform is null)
        {
            return;
        }
        var list8 = obj.Components;
        for (var k8 = 0; k8 < list8.Count; k8++)
        {
            var c = list8[k8];
            if (c is ILayoutController or ILayoutElement)
            {
                into.Add(obj);
                break;
            }
        }
        var list9 = obj.Transform.Children;
        for (var k9 = 0; k9 < list9.Count; k9++)
        {
            var child = list9[k9];
            Collect(child.SceneObject, into);
        }
    }
}
