using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>Writes object trees in the layout format that <see cref="LayoutReader"/> reads.</summary>
public static class LayoutWriter
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    /// <summary>The layout document of the given top-level objects (and everything under them).</summary>
    public static string Write(IEnumerable<SceneObject> roots)
    {
        var list = roots.ToList();
        var paths = new Dictionary<SceneObject, string>();
        foreach (var r in list)
        {
            CollectPaths(r, "", paths);
        }
        var objects = new JsonArray();
        foreach (var r in list)
        {
            objects.Add(WriteNode(r, paths));
        }
        return new JsonObject { ["objects"] = objects }.ToJsonString(_indented);
    }

    private static void CollectPaths(SceneObject obj, string parentPath, Dictionary<SceneObject, string> paths)
    {
        var path = parentPath.Length == 0 ? obj.Name : parentPath + "/" + obj.Name;
        paths.TryAdd(obj, path);
        foreach (var c in obj.Transform.Children)
        {
            CollectPaths(c.SceneObject, path, paths);
        }
    }

    private static JsonObject WriteNode(SceneObject obj, Dictionary<SceneObject, string> paths)
    {
        var node = new JsonObject { ["name"] = obj.Name };
        if (!obj.ActiveSelf)
        {
            node["active"] = false;
        }
        if (obj.Layer != 0)
        {
            node["layer"] = obj.Layer;
        }
        var t = obj.Transform;
        if (t is RectTransform rt)
        {
            node["rect"] = new JsonObject
            {
                ["anchorMin"] = Vec(rt.AnchorMin),
                ["anchorMax"] = Vec(rt.AnchorMax),
                ["pivot"] = Vec(rt.Pivot),
                ["pos"] = Vec(rt.AnchoredPosition),
                ["size"] = Vec(rt.SizeDelta),
            };
            if (rt.LocalPosition.Z != 0)
            {
                node["position"] = new JsonArray(0, 0, rt.LocalPosition.Z);
            }
        }
        else if (t.LocalPosition != Vector3.Zero)
        {
            node["position"] = new JsonArray(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        }
        if (MathF.Abs(t.LocalAngle) > 1e-4f)
        {
            node["angle"] = t.LocalAngle;
        }
        if (t.LocalScale != Vector3.One)
        {
            node["scale"] = new JsonArray(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        }
        var comps = new JsonArray();
        foreach (var c in obj.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var co = new JsonObject { ["type"] = ComponentTypes.NameOf(c.GetType()) };
            if (!c.Enabled)
            {
                co["enabled"] = false;
            }
            var fields = new JsonObject();
            foreach (var f in SavedFields.Of(c.GetType()))
            {
                var v = WriteValue(f.GetValue(c), f.FieldType, paths);
                if (v is not null)
                {
                    fields[f.Name] = v;
                }
            }
            if (fields.Count > 0)
            {
                co["fields"] = fields;
            }
            comps.Add(co);
        }
        if (comps.Count > 0)
        {
            node["components"] = comps;
        }
        if (t.ChildCount > 0)
        {
            var children = new JsonArray();
            foreach (var c in t.Children)
            {
                children.Add(WriteNode(c.SceneObject, paths));
            }
            node["children"] = children;
        }
        return node;
    }

    private static JsonArray Vec(Vector2 v) => new(v.X, v.Y);

    private static JsonNode? WriteValue(object? value, Type type, Dictionary<SceneObject, string> paths)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return s;
            case bool b:
                return b;
            case Enum e:
                return e.ToString();
            case float f:
                return f;
            case double d:
                return d;
            case int i:
                return i;
            case long l:
                return l;
            case Vector2 v2:
                return Vec(v2);
            case Vector3 v3:
                return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Rect r:
                return new JsonArray(r.X, r.Y, r.Width, r.Height);
            case Color c:
                return "#" + c.ToHex();
            case SceneObject so:
                return paths.TryGetValue(so, out var p) ? new JsonObject { ["ref"] = p } : null;
            case Component comp:
                return paths.TryGetValue(comp.SceneObject, out var cp)
                    ? new JsonObject { ["ref"] = cp, ["component"] = ComponentTypes.NameOf(comp.GetType()) }
                    : null;
            case IList list:
                var arr = new JsonArray();
                foreach (var item in list)
                {
                    arr.Add(WriteValue(item, item?.GetType() ?? typeof(object), paths));
                }
                return arr;
        }
        if (type.IsPrimitive)
        {
            return JsonValue.Create(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        if (LayoutAssets.AddressOf?.Invoke(value) is { } address)
        {
            return new JsonObject { ["asset"] = address };
        }
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var o = new JsonObject();
            foreach (var f in value.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsPublic || f.GetCustomAttribute<LayoutFieldAttribute>() is not null)
                {
                    var v = WriteValue(f.GetValue(value), f.FieldType, paths);
                    if (v is not null)
                    {
                        o[f.Name] = v;
                    }
                }
            }
            return o;
        }
        return null;
    }
}
