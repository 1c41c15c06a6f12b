using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// The root of an interface: its rectangle covers the screen, scaled by the <see cref="CanvasScaler"/>
/// on the same object, and it draws the graphics below it in hierarchy order. Root canvases (and
/// nested ones that override sorting) draw in order of <see cref="SortingOrder"/>, higher over
/// lower; presses go to the highest first. A nested canvas without its own sorting is drawn as part
/// of its parent.
/// </summary>
public sealed class Canvas : Component, IRenderable
{
    private static readonly List<Canvas> _live = [];

    [LayoutField] private CanvasRenderMode _renderMode = CanvasRenderMode.Overlay;
    [LayoutField] private Camera? _worldCamera;
    [LayoutField] private float _planeDistance = 100f;
    [LayoutField] private int _sortingOrder;
    [LayoutField] private bool _overrideSorting;

    private readonly List<DrawItem> _items = [];
    private readonly DrawBatcher _batcher = new();
    private float _outputScale = 1f;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set => _renderMode = value;
    }

    /// <summary>The camera of a camera-mode canvas; its view is the canvas's event camera.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set => _worldCamera = value;
    }

    /// <summary>How far in front of its camera a camera-mode canvas stands.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value;
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas that draws (and takes presses) at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Screen pixels per canvas unit (from the scaler; 1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsRootCanvas => Transform.Parent is null || Of(Transform.Parent.SceneObject) is null;

    /// <summary>The outermost canvas this one is part of.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Transform.Parent is { } p && Of(p.SceneObject) is { } up)
            {
                c = up;
            }
            return c;
        }
    }

    /// <summary>Whether this canvas draws by itself (a root, or nested with its own sorting).</summary>
    public bool IsRenderRoot => IsRootCanvas || _overrideSorting;

    /// <summary>The camera presses on this canvas are seen through; null for an overlay canvas.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == CanvasRenderMode.Camera && !EngineObject.IsNull(root._worldCamera) ? root._worldCamera : null;
        }
    }

    /// <summary>World space → screen pixels for what this canvas draws.</summary>
    public Matrix4x4 WorldToScreen
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode == CanvasRenderMode.Camera && !EngineObject.IsNull(root._worldCamera)
                ? root._worldCamera!.WorldToScreenMatrix
                : Matrix4x4.Identity;
        }
    }

    public int RenderOrder => IsRenderRoot ? _sortingOrder : int.MinValue;

    /// <summary>The live canvases that draw by themselves, highest sorting order first.</summary>
    public static List<Canvas> RenderRoots()
    {
        var sorted = new List<Canvas>();
        RenderRoots(sorted);
        return sorted;
    }

    /// <summary>Fills a list with the live canvases that draw by themselves, highest sorting order first.</summary>
    internal static void RenderRoots(List<Canvas> into)
    {
        into.Clear();
        // Equal orders: the one that became live later is on top, so it comes first.
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var c = _live[i];
            if (c.IsActiveAndEnabled && c.IsRenderRoot)
            {
                into.Add(c);
            }
        }
        // A stable insertion sort (a handful of canvases), so equal orders keep that order; the
        // event system asks every frame, and a sort through LINQ would allocate each time.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j]._sortingOrder < c._sortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>The nearest live canvas on an object or above it.</summary>
    public static Canvas? Of(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Sizes and places a root canvas's rectangle over the screen for the current scale.</summary>
    public void UpdateRootRect()
    {
        if (!IsRootCanvas)
        {
            return;
        }
        var rt = SceneObject.RectTransform;
        if (rt is null)
        {
            rt = SceneObject.AddComponent<RectTransform>();
        }
        var screen = new Vector2(Screen.Width, Screen.Height);
        var scaler = GetComponent<CanvasScaler>();
        var scale = scaler is { IsActiveAndEnabled: true } ? scaler.ComputeScale(screen) : 1f;
        ScaleFactor = scale;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = screen / scale;
        if (_renderMode == CanvasRenderMode.Camera && !EngineObject.IsNull(_worldCamera))
        {
            var cam = _worldCamera!;
            var unitsPerPixel = cam.Orthographic ? 2f * cam.OrthographicSize / MathF.Max(1f, cam.PixelRect.Height) : 1f;
            rt.LocalScale = new Vector3(scale * unitsPerPixel, scale * unitsPerPixel, 1f);
            rt.LocalRotation = Camera.WorldRotation(cam.Transform);
            var forward = Vector3.Transform(Vector3.UnitZ, rt.LocalRotation);
            var camPos = cam.Transform.Position;
            var centre = camPos + forward * _planeDistance;
            rt.AnchoredPosition = new Vector2(centre.X, centre.Y);
            rt.LocalPosition = new Vector3(rt.LocalPosition.X, rt.LocalPosition.Y, centre.Z);
        }
        else
        {
            rt.LocalScale = new Vector3(scale, scale, 1f);
            rt.LocalRotation = Quaternion.Identity;
            rt.AnchoredPosition = screen * 0.5f;
        }
    }

    /// <summary>The graphics of this canvas in draw order, as of now.</summary>
    internal List<DrawItem> CollectItems()
    {
        CanvasWalker.Collect(this, _items);
        return _items;
    }

    public void Render(IPainter painter)
    {
        if (!IsRenderRoot)
        {
            return;
        }
        if (IsRootCanvas)
        {
            UpdateRootRect();
        }
        var toScreen = WorldToScreen;
        var items = CollectItems();
        _outputScale = painter.PixelScale;
        _batcher.Begin(painter.Size);
        foreach (var item in items)
        {
            if (!item.Visible || item.Alpha <= 0f || item.Clip is { Width: <= 0 } or { Height: <= 0 })
            {
                continue;
            }
            AddGraphic(item.Graphic, toScreen, item.Alpha, item.Clip);
        }
        _batcher.Flush(painter);
    }

    private void AddGraphic(Graphic g, Matrix4x4 toScreen, float alpha, Rect? clip)
    {
        var m = g.RectTransform.LocalToWorld * toScreen;
        // In output pixels, so text drawn straight into a smaller window is rasterised at its real size.
        var pixelScale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * _outputScale;
        var mesh = g.GetMesh(pixelScale);
        var n = mesh.Vertices.Count;
        if (n == 0)
        {
            return;
        }
        var tint = g.StateTint;
        var verts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices);
        var target = _batcher.ReserveVertices(n, out var baseVertex);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var plainTint = tint == Color.White;
        var visible = false;
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref verts[i];
            var p = Vector2.Transform(v.Position, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            var c = plainTint ? v.Color : v.Color * tint;
            var a = c.A * alpha;
            visible |= a > 0f;
            target[i] = new PaintVertex(p, v.Uv, c with { A = a });
        }
        if (!visible)
        {
            // Fully transparent (an invisible press catcher, say): nothing to draw.
            return;
        }
        var bounds = Rect.FromMinMax(min, max);
        if (clip is { } cr)
        {
            if (!cr.Overlaps(bounds))
            {
                return;
            }
        }
        var indices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices);
        var main = g.MainTexture ?? Texture.White;
        foreach (var (texture, start, count) in mesh.Segments)
        {
            _batcher.Add(texture ?? main, clip, indices.Slice(start, count), baseVertex, bounds);
        }
    }

    protected override void OnEnabled()
    {
        _live.Add(this);
        UIDriver.Ensure();
        if (IsRootCanvas)
        {
            UpdateRootRect();
        }
    }

    protected override void OnDisabled() => _live.Remove(this);

    internal static IReadOnlyList<Canvas> LiveCanvases => _live;
}
