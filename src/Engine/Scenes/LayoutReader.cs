using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// Builds scene objects from a layout document:
/// <code>
/// { "objects": [ { "name": "Root", "active": true, "layer": 0,
///     "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "pivot": [0.5,0.5], "pos": [0,0], "size": [0,0] },
///     "position": [0,0,0], "angle": 0, "scale": [1,1,1],
///     "components": [ { "type": "Button", "enabled": true, "fields": { "target": { "ref": "Root/Label", "component": "TextLabel" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// References name a node by its path of names from the document's top level; assets are
/// <c>{ "asset": "address" }</c>. Components are created after the whole tree exists and its
/// references are set, parents before children.
/// </summary>
public static class LayoutReader
{
    /// <summary>Builds the document's top-level objects under parent (or as roots of the target scene).</summary>
    public static List<SceneObject> Build(string json, Transform? parent = null, string source = "layout")
    {
        MainThread.Assert("LayoutReader.Build");
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new LayoutFormatException(source + ": not valid JSON (" + ex.Message + ")", ex);
        }
        var objects = doc?["objects"] as JsonArray ?? throw new LayoutFormatException(source + ": missing \"objects\" array");
        var runtime = EngineRuntime.Current;
        var ctx = new BuildContext(source);
        var built = new List<SceneObject>();
        runtime.BeginBatch();
        try
        {
            foreach (var node in objects)
            {
                if (node is JsonObject o)
                {
                    built.Add(BuildNode(o, parent, "", ctx));
                }
            }
            foreach (var fix in ctx.Fixups)
            {
                fix();
            }
        }
        finally
        {
            runtime.EndBatch();
        }
        return built;
    }

    private sealed class BuildContext(string source)
    {
        public string Source { get; } = source;
        public Dictionary<string, SceneObject> ByPath { get; } = new(StringComparer.Ordinal);
        public List<Action> Fixups { get; } = [];
    }

    private static SceneObject BuildNode(JsonObject node, Transform? parent, string parentPath, BuildContext ctx)
    {
        var name = node["name"]?.GetValue<string>() ?? "Object";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var rect = node["rect"] as JsonObject;
        var obj = new SceneObject(name, rect is not null);
        ctx.ByPath.TryAdd(path, obj);
        if (node["layer"] is JsonValue layer)
        {
            obj.Layer = layer.GetValue<int>();
        }
        if (parent is not null)
        {
            obj.Transform.SetParent(parent);
        }
        ReadTransform(obj.Transform, node, rect, ctx, path);
        var active = node["active"]?.GetValue<bool>() ?? true;
        if (!active)
        {
            obj.SetActive(false);
        }
        if (node["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co)
                {
                    continue;
                }
                var typeName = co["type"]?.GetValue<string>() ?? throw new LayoutFormatException(ctx.Source + ": component without \"type\" at " + path);
                var type = ComponentTypes.Resolve(typeName) ?? throw new LayoutFormatException(ctx.Source + ": unknown component type '" + typeName + "' at " + path);
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    continue;
                }
                var component = obj.AddComponent(type);
                if (co["enabled"] is JsonValue en && !en.GetValue<bool>())
                {
                    component.Enabled = false;
                }
                if (co["fields"] is JsonObject fields)
                {
                    ReadFields(component, fields, ctx, path + " (" + typeName + ")");
                }
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var ch in children)
            {
                if (ch is JsonObject cho)
                {
                    BuildNode(cho, obj.Transform, path, ctx);
                }
            }
        }
        return obj;
    }

    private static void ReadTransform(Transform t, JsonObject node, JsonObject? rect, BuildContext ctx, string path)
    {
        try
        {
            if (node["position"] is JsonArray p)
            {
                t.LocalPosition = (Vector3)Convert(p, typeof(Vector3), ctx, path)!;
            }
            if (node["angle"] is JsonValue a)
            {
                t.LocalAngle = a.GetValue<float>();
            }
            if (node["scale"] is JsonArray s)
            {
                t.LocalScale = (Vector3)Convert(s, typeof(Vector3), ctx, path)!;
            }
            if (rect is not null && t is RectTransform rt)
            {
                if (rect["anchorMin"] is JsonArray amin)
                {
                    rt.AnchorMin = (Vector2)Convert(amin, typeof(Vector2), ctx, path)!;
                }
                if (rect["anchorMax"] is JsonArray amax)
                {
                    rt.AnchorMax = (Vector2)Convert(amax, typeof(Vector2), ctx, path)!;
                }
                if (rect["pivot"] is JsonArray pv)
                {
                    rt.Pivot = (Vector2)Convert(pv, typeof(Vector2), ctx, path)!;
                }
                if (rect["size"] is JsonArray sz)
                {
                    rt.SizeDelta = (Vector2)Convert(sz, typeof(Vector2), ctx, path)!;
                }
                if (rect["pos"] is JsonArray pos)
                {
                    rt.AnchoredPosition = (Vector2)Convert(pos, typeof(Vector2), ctx, path)!;
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            throw new LayoutFormatException(ctx.Source + ": bad transform at " + path + " (" + ex.Message + ")", ex);
        }
    }

    private static void ReadFields(object target, JsonObject fields, BuildContext ctx, string where)
    {
        var known = SavedFields.Of(target.GetType());
        foreach (var (key, value) in fields)
        {
            var field = Array.Find(known, f => f.Name == key);
            if (field is null)
            {
                Log.Warning(ctx.Source + ": " + where + " has no saved field '" + key + "'");
                continue;
            }
            try
            {
                var converted = Convert(value, field.FieldType, ctx, where + "." + key, v => field.SetValue(target, v));
                if (converted is not Deferred)
                {
                    field.SetValue(target, converted);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException)
            {
                throw new LayoutFormatException(ctx.Source + ": bad value for " + where + "." + key + " (" + ex.Message + ")", ex);
            }
        }
    }

    private sealed class Deferred
    {
        public static readonly Deferred Instance = new();
    }

    private static object? Convert(JsonNode? value, Type type, BuildContext ctx, string where, Action<object?>? setLater = null)
    {
        if (value is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return Convert(value, underlying, ctx, where, setLater);
        }
        if (type == typeof(string))
        {
            return value.GetValue<string>();
        }
        if (type == typeof(bool))
        {
            return value.GetValue<bool>();
        }
        if (type.IsEnum)
        {
            if (value is JsonValue ev && ev.TryGetValue<string>(out var s))
            {
                return Enum.Parse(type, s, ignoreCase: false);
            }
            return Enum.ToObject(type, value.GetValue<long>());
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return System.Convert.ChangeType(value.GetValue<double>(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2))
        {
            var a = Floats(value, 2);
            return new Vector2(a[0], a[1]);
        }
        if (type == typeof(Vector3))
        {
            var a = Floats(value, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        if (type == typeof(Vector4))
        {
            var a = Floats(value, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Quaternion))
        {
            var a = Floats(value, 4);
            return new Quaternion(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Rect))
        {
            var a = Floats(value, 4);
            return new Rect(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Color))
        {
            if (value is JsonValue cv && cv.TryGetValue<string>(out var hex))
            {
                return Color.TryParseHex(hex, out var c) ? c : throw new FormatException("bad colour '" + hex + "'");
            }
            var a = value.AsArray().Select(n => n!.GetValue<float>()).ToArray();
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
        }
        // Assets come first: some are engine objects too (audio clips).
        if (value is JsonObject assetRef && assetRef["asset"] is JsonValue addr)
        {
            var address = addr.GetValue<string>();
            var asset = LayoutAssets.Resolver?.Invoke(address, type);
            if (asset is null)
            {
                Log.Warning(ctx.Source + ": asset '" + address + "' for " + where + " not found");
            }
            return asset;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type, ctx, where, setLater);
        }
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = value.AsArray();
            var arr = Array.CreateInstance(elem, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                var index = i;
                var v = Convert(items[i], elem, ctx, where + "[" + i + "]", x => arr.SetValue(x, index));
                if (v is not Deferred)
                {
                    arr.SetValue(v, i);
                }
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var items = value.AsArray();
            for (var i = 0; i < items.Count; i++)
            {
                var index = i;
                list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                var v = Convert(items[i], elem, ctx, where + "[" + i + "]", x => list[index] = x);
                if (v is not Deferred)
                {
                    list[i] = v;
                }
            }
            return list;
        }
        if (value is JsonObject plain && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Boxed structs are filled in place, then returned.
            var instance = Activator.CreateInstance(type)!;
            ReadPlainFields(instance, plain, ctx, where);
            return instance;
        }
        throw new FormatException("cannot read a " + type.Name + " from " + value.ToJsonString());
    }

    private static void ReadPlainFields(object target, JsonObject fields, BuildContext ctx, string where)
    {
        foreach (var (key, value) in fields)
        {
            var field = target.GetType().GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (field is null || (!field.IsPublic && field.GetCustomAttribute<LayoutFieldAttribute>() is null))
            {
                Log.Warning(ctx.Source + ": " + where + " has no saved field '" + key + "'");
                continue;
            }
            field.SetValue(target, Convert(value, field.FieldType, ctx, where + "." + key));
        }
    }

    private static object ReadReference(JsonNode value, Type type, BuildContext ctx, string where, Action<object?>? setLater)
    {
        if (value is not JsonObject o || o["ref"] is not JsonValue refValue)
        {
            throw new FormatException("a reference is written { \"ref\": \"path\" }");
        }
        var path = refValue.GetValue<string>();
        var componentName = o["component"]?.GetValue<string>();
        if (setLater is null)
        {
            throw new FormatException("references cannot stand inside plain values");
        }
        ctx.Fixups.Add(() =>
        {
            if (!ctx.ByPath.TryGetValue(path, out var target))
            {
                throw new LayoutFormatException(ctx.Source + ": " + where + " refers to missing node '" + path + "'");
            }
            object? resolved;
            if (type == typeof(SceneObject))
            {
                resolved = target;
            }
            else
            {
                var wanted = componentName is null ? type : ComponentTypes.Resolve(componentName) ?? type;
                resolved = target.GetComponent(wanted);
                if (resolved is null || !type.IsInstanceOfType(resolved))
                {
                    throw new LayoutFormatException(ctx.Source + ": " + where + " refers to '" + path + "', which has no " + wanted.Name);
                }
            }
            setLater(resolved);
        });
        return Deferred.Instance;
    }

    private static float[] Floats(JsonNode value, int n)
    {
        var arr = value.AsArray();
        if (arr.Count < n)
        {
            throw new FormatException("expected " + n + " numbers, got " + arr.Count);
        }
        var result = new float[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = arr[i]!.GetValue<float>();
        }
        return result;
    }
}
