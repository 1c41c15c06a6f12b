using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.World;

/// <summary>
/// A camera's world → screen mapping, worked out once per frame for all the corners it draws (the
/// camera's own conversions invert its matrix on every call). The same formulas as
/// <see cref="Camera.WorldToScreenPoint"/>.
/// </summary>
internal readonly struct CameraProjection
{
    private readonly Matrix4x4 _toCamera;
    private readonly bool _orthographic;
    private readonly float _scaleX;
    private readonly float _scaleY;
    private readonly Vector2 _centre;

    public CameraProjection(Camera camera)
    {
        _toCamera = camera.WorldToCamera;
        _orthographic = camera.Orthographic;
        var r = camera.PixelRect;
        PixelRect = r;
        Near = camera.NearClip;
        Far = camera.FarClip;
        _centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        if (_orthographic)
        {
            var halfH = camera.OrthographicSize;
            var halfW = halfH * camera.Aspect;
            _scaleX = r.Width * 0.5f / halfW;
            _scaleY = r.Height * 0.5f / halfH;
        }
        else
        {
            var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            _scaleX = r.Width * 0.5f / (tan * camera.Aspect);
            _scaleY = r.Height * 0.5f / tan;
        }
    }

    public Rect PixelRect { get; }

    public float Near { get; }

    public float Far { get; }

    /// <summary>How far in front of the camera a world point is.</summary>
    public float DepthOf(Vector3 world) => Vector3.Transform(world, _toCamera).Z;

    /// <summary>Screen pixels (x, y) and the depth in front of the camera (z).</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, _toCamera);
        if (_orthographic)
        {
            return new Vector3(_centre.X + v.X * _scaleX, _centre.Y + v.Y * _scaleY, v.Z);
        }
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(_centre.X + v.X / z * _scaleX, _centre.Y + v.Y / z * _scaleY, v.Z);
    }
}
