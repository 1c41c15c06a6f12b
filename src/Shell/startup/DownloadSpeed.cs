using System.Globalization;
using Shell.App;

namespace Shell.Startup;

/// <summary>
/// Speed and time left of a running download, smoothed over the last few seconds, as the small
/// second line of the update screen ("1.5 MB/s · 剩余 12 秒"), in the language of the caption above it.
/// </summary>
public sealed class DownloadSpeed
{
    private readonly Queue<(double Time, long Bytes)> _samples = new();
    private const double Window = 3.0;

    /// <summary>Adds a reading (real seconds, bytes done) and returns the line to show ("" until a speed is known).</summary>
    public string Sample(double now, long bytesDone, long totalBytes)
    {
        _samples.Enqueue((now, bytesDone));
        while (_samples.Count > 2 && now - _samples.Peek().Time > Window)
        {
            _samples.Dequeue();
        }
        var (t0, b0) = _samples.Peek();
        var elapsed = now - t0;
        if (elapsed < 0.25 || bytesDone <= b0)
        {
            return bytesDone >= totalBytes && totalBytes > 0 ? "" : (elapsed < 0.25 ? "" : "0 B/s");
        }
        var speed = (bytesDone - b0) / elapsed;
        var left = Math.Max(0, totalBytes - bytesDone) / speed;
        return Utility.FormatBytes((long)speed) + "/s · 剩余 " + FormatSeconds(left);
    }

    public void Reset() => _samples.Clear();

    public static string FormatSeconds(double seconds)
    {
        var s = (long)Math.Ceiling(seconds);
        return s < 60 ? s.ToString(CultureInfo.InvariantCulture) + " 秒"
            : s < 3600 ? (s / 60).ToString(CultureInfo.InvariantCulture) + " 分 " + (s % 60).ToString(CultureInfo.InvariantCulture) + " 秒"
            : (s / 3600).ToString(CultureInfo.InvariantCulture) + " 小时 " + (s % 3600 / 60).ToString(CultureInfo.InvariantCulture) + " 分";
    }
}
