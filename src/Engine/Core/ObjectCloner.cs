using System.Collections;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>Deep copy of an object tree with references inside the tree redirected to the copies.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var runtime = EngineRuntime.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        runtime.BeginBatch();
        SceneObject copy;
        try
        {
            copy = CopyTree(original, parent, map, pairs, isRoot: true);
            foreach (var (from, to) in pairs)
            {
                foreach (var f in SavedFields.Of(from.GetType()))
                {
                    f.SetValue(to, CopyValue(f.GetValue(from), map));
                }
            }
        }
        finally
        {
            runtime.EndBatch();
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs, bool isRoot)
    {
        var dst = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, src.Transform is RectTransform) { Layer = src.Layer };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent is not null)
        {
            dst.Transform.SetParent(parent);
        }
        dst.Transform.CopyFrom(src.Transform);
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var cc = dst.AddComponent(c.GetType());
            cc.Enabled = c.Enabled;
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.ChildList.ToArray())
        {
            CopyTree(child.SceneObject, dst.Transform, map, pairs, isRoot: false);
        }
        return dst;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
                var elem = arr.GetType().GetElementType()!;
                var newArr = Array.CreateInstance(elem, arr.Length);
                for (var i = 0; i < arr.Length; i++)
                {
                    newArr.SetValue(CopyValue(arr.GetValue(i), map), i);
                }
                return newArr;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    newList.Add(CopyValue(item, map));
                }
                return newList;
            default:
                // Values and shared assets (sprites, fonts, curves) are copied by reference, as a layout would share them.
                return value;
        }
    }
}
