using System.Numerics;
using Engine.Core;
using Engine.Display;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A view of the world onto the screen. It looks along its transform's +z axis with +y up;
/// orthographic cameras show <see cref="OrthographicSize"/> world units above and below their centre,
/// perspective ones a vertical field of view. Viewport coordinates run 0..1 over
/// <see cref="ViewportRect"/>; screen coordinates are device pixels from the bottom-left. Every
/// live camera draws the world renderers on the layers of its <see cref="CullingMask"/> into its
/// part of the screen, lowest <see cref="Depth"/> first, before (under) the interface.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> _live = [];

    [LayoutField] private bool _orthographic = true;
    [LayoutField] private float _orthographicSize = 5f;
    [LayoutField] private float _fieldOfView = 60f;
    [LayoutField] private float _nearClip = 0.3f;
    [LayoutField] private float _farClip = 1000f;
    [LayoutField] private Rect _viewportRect = new(0, 0, 1, 1);
    [LayoutField] private float _depth;
    [LayoutField] private int _cullingMask = -1;
    [LayoutField] private Color _backgroundColor = Color.Clear;

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    /// <summary>The part of the screen drawn into, as fractions (0..1).</summary>
    public Rect ViewportRect
    {
        get => _viewportRect;
        set => _viewportRect = value;
    }

    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>The layers (bit n: layer n) whose world renderers this camera draws; all by default.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Filled over the camera's part of the screen before it draws the world; fully transparent (the default) fills nothing.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>Whether this camera draws the world renderers of a layer.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (_cullingMask & (1 << layer)) != 0;

    /// <summary>The live cameras, in the order they became live.</summary>
    internal static IReadOnlyList<Camera> LiveCameras => _live;

    /// <summary>The part of the screen drawn into, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var w = ScreenSize.X;
            var h = ScreenSize.Y;
            return new Rect(_viewportRect.X * w, _viewportRect.Y * h, _viewportRect.Width * w, _viewportRect.Height * h);
        }
    }

    public float Aspect => PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 1f;

    /// <summary>The live camera with the highest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in _live)
            {
                if (best is null || c._depth > best._depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>World → the camera's own space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = Transform;
            var rigid = Matrix4x4.CreateFromQuaternion(WorldRotation(t)) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(rigid, out var inv);
            return inv;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        if (_orthographic)
        {
            var halfH = _orthographicSize;
            var halfW = halfH * Aspect;
            return new Vector3(v.X / halfW * 0.5f + 0.5f, v.Y / halfH * 0.5f + 0.5f, v.Z);
        }
        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(v.X / (z * tan * Aspect) * 0.5f + 0.5f, v.Y / (z * tan) * 0.5f + 0.5f, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 local;
        if (_orthographic)
        {
            var halfH = _orthographicSize;
            var halfW = halfH * Aspect;
            local = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        }
        else
        {
            var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
            local = new Vector3((viewport.X - 0.5f) * 2f * viewport.Z * tan * Aspect, (viewport.Y - 0.5f) * 2f * viewport.Z * tan, viewport.Z);
        }
        Matrix4x4.Invert(WorldToCamera, out var toWorld);
        return Vector3.Transform(local, toWorld);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point under a screen point; z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World → screen pixels as one affine matrix (orthographic cameras; what a canvas needs).</summary>
    internal Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var r = PixelRect;
            var halfH = _orthographicSize;
            var halfW = halfH * Aspect;
            var proj = new Matrix4x4(
                r.Width * 0.5f / halfW, 0, 0, 0,
                0, r.Height * 0.5f / halfH, 0, 0,
                0, 0, 1, 0,
                r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0, 1);
            return WorldToCamera * proj;
        }
    }

    internal static Quaternion WorldRotation(Transform t)
    {
        var q = Quaternion.Identity;
        for (var p = t; p is not null; p = p.Parent)
        {
            q = p.LocalRotation * q;
        }
        return Quaternion.Concatenate(Quaternion.Identity, q);
    }

    private static Vector2 ScreenSize
    {
        get
        {
            var r = EngineRuntime.CurrentOrNull;
            return r is null ? new Vector2(1, 1) : new Vector2(Screen.Width, Screen.Height);
        }
    }

    protected override void OnEnabled()
    {
        _live.Add(this);
        Engine.World.WorldPass.Ensure();
    }

    protected override void OnDisabled() => _live.Remove(this);
}
