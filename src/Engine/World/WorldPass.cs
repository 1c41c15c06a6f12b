using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Engine.World;

/// <summary>
/// Draws the world under the interface: every live camera, lowest depth first, fills its
/// background (if it has one) and draws the renderers on the layers it sees, clipped to its part
/// of the screen.
/// </summary>
internal static class WorldPass
{
    private static readonly List<Camera> _cameras = [];
    private static readonly List<(Renderer R, int Order, float Depth, int Index)> _visible = [];
    private static readonly WorldBatch _batch = new();
    private static EngineRuntime? _hooked;

    /// <summary>Hooks the pass into the running engine's drawing (once per engine run).</summary>
    public static void Ensure()
    {
        var runtime = EngineRuntime.Current;
        if (ReferenceEquals(_hooked, runtime))
        {
            return;
        }
        _hooked = runtime;
        runtime.WorldDraw += Draw;
    }

    internal static void Draw(IPainter painter)
    {
        _cameras.Clear();
        foreach (var c in Camera.LiveCameras)
        {
            if (c.IsActiveAndEnabled)
            {
                _cameras.Add(c);
            }
        }
        if (_cameras.Count == 0)
        {
            return;
        }
        // Stable: equal depths keep the order the cameras became live.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            for (; j >= 0 && _cameras[j].Depth > c.Depth; j--)
            {
                _cameras[j + 1] = _cameras[j];
            }
            _cameras[j + 1] = c;
        }
        foreach (var camera in _cameras)
        {
            DrawCamera(camera, painter);
        }
        // A scratch list: holding the cameras past the pass would keep a destroyed scene reachable.
        _cameras.Clear();
    }

    private static void DrawCamera(Camera camera, IPainter painter)
    {
        var projection = new CameraProjection(camera);
        var rect = projection.PixelRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        if (camera.BackgroundColor.A > 0)
        {
            painter.FillRect(rect, camera.BackgroundColor);
        }
        _visible.Clear();
        var live = Renderer.LiveRenderers;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (r.IsActiveAndEnabled && camera.Sees(r.SceneObject.Layer))
            {
                _visible.Add((r, r.SortingOrder, projection.DepthOf(r.Transform.Position), i));
            }
        }
        if (_visible.Count == 0)
        {
            return;
        }
        _visible.Sort(static (a, b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth)
            : a.Index.CompareTo(b.Index));
        painter.PushClip(rect);
        try
        {
            foreach (var (r, _, _, _) in _visible)
            {
                try
                {
                    r.Draw(projection, _batch, painter);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            painter.PopClip();
        }
    }
}
