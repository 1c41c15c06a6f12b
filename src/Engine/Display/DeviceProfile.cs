using System.Globalization;
using Engine.Core;

namespace Engine.Display;

/// <summary>
/// The phone or tablet the desktop plays: pixel size, density and safe area. Written
/// "WIDTHxHEIGHT@DPI[,safe=LEFT]" or "...,safe=LEFT:BOTTOM:RIGHT:TOP" (insets in pixels).
/// </summary>
public sealed record DeviceProfile(int Width, int Height, float Dpi, Rect SafeArea)
{
    /// <summary>A 5-inch 1080 × 1920 phone.</summary>
    public static DeviceProfile Default { get; } = new(1080, 1920, 440, new Rect(0, 0, 1080, 1920));

    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public static DeviceProfile Parse(string text)
    {
        if (!TryParse(text, out var profile, out var error))
        {
            throw new FormatException(error);
        }
        return profile;
    }

    public static bool TryParse(string? text, out DeviceProfile profile, out string error)
    {
        profile = Default;
        error = "";
        const string usage = "expected WIDTHxHEIGHT@DPI[,safe=LEFT] such as 1080x2400@400,safe=88";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty device profile: " + usage;
            return false;
        }
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var at = parts[0].Split('@');
        var size = at[0].Split('x', 'X');
        if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0 || w > 16384 || h > 16384)
        {
            error = "bad device size '" + parts[0] + "': " + usage;
            return false;
        }
        float dpi = 0;
        if (at.Length > 2 || (at.Length == 2 && (!float.TryParse(at[1], NumberStyles.Float, CultureInfo.InvariantCulture, out dpi) || dpi < 0)))
        {
            error = "bad density in '" + parts[0] + "': " + usage;
            return false;
        }
        var safe = new Rect(0, 0, w, h);
        foreach (var option in parts.Skip(1))
        {
            if (!option.StartsWith("safe=", StringComparison.Ordinal))
            {
                error = "unknown device option '" + option + "': " + usage;
                return false;
            }
            var insets = option[5..].Split(':');
            var v = new float[4];
            if (insets.Length is not (1 or 4))
            {
                error = "bad safe area '" + option + "': give LEFT or LEFT:BOTTOM:RIGHT:TOP";
                return false;
            }
            for (var i = 0; i < insets.Length; i++)
            {
                if (!float.TryParse(insets[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || v[i] < 0)
                {
                    error = "bad safe area '" + option + "': insets are pixel counts";
                    return false;
                }
            }
            if (v[0] + v[2] >= w || v[1] + v[3] >= h)
            {
                error = "safe area '" + option + "' leaves nothing of the screen";
                return false;
            }
            safe = new Rect(v[0], v[1], w - v[0] - v[2], h - v[1] - v[3]);
        }
        profile = new DeviceProfile(w, h, dpi, safe);
        return true;
    }

    public override string ToString() =>
        Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture) + "@" + Dpi.ToString(CultureInfo.InvariantCulture);
}
