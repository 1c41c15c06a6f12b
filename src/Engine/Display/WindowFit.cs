using System.Numerics;

namespace Engine.Display;

/// <summary>
/// Where the device's picture sits in a window: scaled to fit whole, centred, with bars on the two
/// sides it does not fill. Window pixels have their origin at the top-left and y down; device pixels
/// their origin at the bottom-left and y up. The picture and the pointer go through the same fit.
/// </summary>
/// <param name="Scale">Window pixels per device pixel.</param>
/// <param name="X">Left edge of the picture in the window.</param>
/// <param name="Y">Top edge of the picture in the window.</param>
public readonly record struct WindowFit(int DeviceWidth, int DeviceHeight, float Scale, float X, float Y)
{
    /// <summary>The fit of a device into a window of the given size.</summary>
    public static WindowFit Of(int deviceWidth, int deviceHeight, int windowWidth, int windowHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(deviceWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(deviceHeight);
        var scale = MathF.Min(Math.Max(1, windowWidth) / (float)deviceWidth, Math.Max(1, windowHeight) / (float)deviceHeight);
        // Whole-pixel edges, so the picture is not resampled half a pixel off.
        var x = MathF.Floor((windowWidth - deviceWidth * scale) * 0.5f);
        var y = MathF.Floor((windowHeight - deviceHeight * scale) * 0.5f);
        return new WindowFit(deviceWidth, deviceHeight, scale, Math.Max(0, x), Math.Max(0, y));
    }

    /// <summary>The picture's width in window pixels.</summary>
    public float Width => DeviceWidth * Scale;

    /// <summary>The picture's height in window pixels.</summary>
    public float Height => DeviceHeight * Scale;

    /// <summary>A window point in device pixels (outside the device's bounds over a bar).</summary>
    public Vector2 ToDevice(Vector2 window) => new((window.X - X) / Scale, DeviceHeight - (window.Y - Y) / Scale);

    /// <summary>A device point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 device) => new(X + device.X * Scale, Y + (DeviceHeight - device.Y) * Scale);
}
