using System.Globalization;

namespace Shell.App;

/// <summary>Helpers the update procedures share: the retry prompt, byte sizes for display, the platform folder name.</summary>
public static class Utility
{
    private static readonly (double Threshold, string Unit)[] _units =
    [
        (1073741824d, "GB"),
        (1048576d, "MB"),
        (1024d, "KB"),
        (1d, "B"),
    ];

    /// <summary>Shows a box with no title; confirming runs ok, cancelling runs no (either may be absent).</summary>
    public static MessageBox HandleError(string content, string okText, string noText, Action? ok, Action? no) =>
        MessageBox.Show("", content, isOk =>
        {
            if (isOk)
            {
                ok?.Invoke();
            }
            else
            {
                no?.Invoke();
            }
        }, okText, noText);

    /// <summary>A byte count for display: "1.5 KB", "2 MB", "1023 B"; "0 B" for zero or less.</summary>
    public static string FormatBytes(long bytes)
    {
        foreach (var (threshold, unit) in _units)
        {
            if (threshold <= bytes)
            {
                return string.Format(CultureInfo.InvariantCulture, "{0:##.##} {1}", bytes / threshold, unit);
            }
        }
        return "0 B";
    }

    /// <summary>
    /// The platform's folder name. The desktop program plays the Android edition, so it answers
    /// "Android", the folder the CDN and the built-in files are laid out for.
    /// </summary>
    public static string GetPlatformName() => PlatformStr.adr;
}
