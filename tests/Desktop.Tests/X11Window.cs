using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>The display's windows as another program sees them (xdotool, xprop, ImageMagick), for a child process's window.</summary>
internal static class X11Window
{
    /// <summary>The windows whose title is exactly this.</summary>
    public static string[] Named(string title) =>
        Output("xdotool", "search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static (int Width, int Height) Geometry(string window)
    {
        var text = Output("xdotool", "getwindowgeometry", window);
        var size = text.Split('\n').FirstOrDefault(l => l.Contains("Geometry:", StringComparison.Ordinal))?.Split(':')[1].Trim().Split('x');
        return size is { Length: 2 } ? (int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture)) : (0, 0);
    }

    /// <summary>Waits for a window of that title that <paramref name="accept"/> takes and that stays a moment.</summary>
    public static string WaitFor(string title, Process child, Func<string, bool>? accept = null)
    {
        var watch = Stopwatch.StartNew();
        string? seen = null;
        var steady = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !child.HasExited)
        {
            var found = Named(title).FirstOrDefault(id => accept?.Invoke(id) ?? true);
            steady = found is not null && found == seen ? steady + 1 : 0;
            seen = found;
            if (steady >= 3)
            {
                return found!;
            }
            Thread.Sleep(300);
        }
        Assert.Fail("no window '" + title + "' came up" + (child.HasExited ? " (the program ended with " + child.ExitCode + ")" : ""));
        return "";
    }

    /// <summary>A pixel of a PNG as "r,g,b".</summary>
    public static string Pixel(string png, int x, int y)
    {
        string C(char c) => "%[fx:int(255*p{" + x + "," + y + "}." + c + "+0.5)]";
        return Output("convert", png, "-format", C('r') + "," + C('g') + "," + C('b'), "info:").Trim();
    }

    /// <summary>How many pixels of the area are dark (ink on a light ground).</summary>
    public static int DarkPixels(string png, int x, int y, int w, int h)
    {
        var text = Output("convert", png, "-crop", w + "x" + h + "+" + x + "+" + y, "+repage", "-colorspace", "Gray", "-threshold", "50%", "-negate", "-format", "%[fx:int(mean*w*h+0.5)]", "info:");
        return int.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    public static string Output(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return text.Result;
    }
}
