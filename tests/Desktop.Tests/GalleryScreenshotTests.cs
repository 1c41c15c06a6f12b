using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.UI;
using Shell.App;

namespace Desktop.Tests;

/// <summary>
/// The sample's control gallery, opened from Lua over the first screen of the program started in
/// development mode, and saved as it is drawn (with a display: test.sh runs under Xvfb).
/// </summary>
[Collection("desktop")]
public sealed class GalleryScreenshotTests : IDisposable
{
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_gallery_opens_from_a_script_with_its_bag_laid_out_in_full()
    {
        var shot = Path.Combine(_run.Folder, "gallery.png");
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        float gridHeight = -1, lastBottom = -1;
        var frames = 0;
        void Settle()
        {
            // A few frames for the layout and the glyphs, then the last one is drawn and saved.
            if (++frames < 20)
            {
                MainThread.Post(Settle);
                return;
            }
            var grid = SceneObject.Find("UIRoot/Canvas/Content/Gallery/Bag/Grid")!.RectTransform!;
            gridHeight = grid.Size.Y;
            foreach (var child in grid.Children)
            {
                var r = (RectTransform)child;
                lastBottom = MathF.Max(lastBottom, -r.AnchoredPosition.Y + r.Size.Y * r.Pivot.Y);
            }
            EngineRuntime.Current.RequestQuit();
        }
        var options = new DesktopOptions
        {
            Headless = true,
            // Development mode: the content is served from the folder, not from a CDN that only one run per process may start.
            Dev = true,
            Frames = 1200,
            PersistentDataPath = _run.Persistent,
            Sdk = "privacy=agree,login=auto",
            ContentPath = _run.Content,
            ScreenshotPath = display ? shot : null,
        };
        var code = _run.Run(options, (condition, _) =>
        {
            if (condition.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                MainThread.Post(() => Provider.LuaMgr!.L!.DoString("require('UI.Gallery').open()", "gallery"));
            }
            else if (condition.StartsWith("[sample] gallery shown", StringComparison.Ordinal))
            {
                MainThread.Post(Settle);
            }
        });
        Assert.Equal(0, code);
        Assert.Empty(_run.Exceptions);
        Assert.Contains("Info:[sample] gallery shown, 19 cells in 3 sections", _run.Lines);
        // Three headers (48 high), two rows of weapons, one of armour, one of materials.
        Assert.Equal(548f, gridHeight, 2);
        Assert.Equal(gridHeight, lastBottom, 2);
        if (display)
        {
            Assert.True(new FileInfo(shot).Length > 10_000, "the gallery was not saved");
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "gallery.actual.png"), overwrite: true);
        }
    }
}
