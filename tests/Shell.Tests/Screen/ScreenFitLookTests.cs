/*
 * Draws a small layout with the ScreenFit component through the Raylib backend and reads single
 * pixels back from a screenshot. The device profile goes in with the engine options, the layout is
 * built on the running engine, and after two frames the picture is saved, loaded and sampled. The
 * expected points lie just inside and just outside the bar edges, so a wrong thickness shows up as
 * a wrong colour.
 */
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Raylib_cs;

// Not "Shell.Tests.Screen": that namespace would hide the engine's Screen class from every other test.
namespace Shell.Tests.Screens;

/// <summary>The bars in the real window: red is screen no layout covers, white the content, black a bar.</summary>
[Collection("engine")]
public sealed class ScreenFitLookTests
{
    /// <summary>
    /// Child order matters, as later children are drawn over earlier ones: red at the back, the
    /// white target over it, the bars on top. A bar's pivot lies on the edge it is anchored to, so
    /// its thickness grows inwards. The scaler matches height only, which makes the pixel scale the
    /// screen height divided by the reference height.
    /// </summary>
    private const string Layout = """
        { "objects": [ { "name": "Canvas", "rect": {},
            "components": [ { "type": "Canvas" }, { "type": "CanvasScaler", "fields": { "_matchWidthOrHeight": 1 } },
              { "type": "ScreenFit", "fields": { "target": { "ref": "Canvas/Target" },
                "zhedang_up": { "ref": "Canvas/Up" }, "zhedang_down": { "ref": "Canvas/Down" },
                "zhedang_left": { "ref": "Canvas/Left" }, "zhedang_right": { "ref": "Canvas/Right" } } } ],
            "children": [
              { "name": "Uncovered", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "Image", "fields": { "_color": "#FF0000" } } ] },
              { "name": "Target", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "Image" } ] },
              { "name": "Up", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1] }, "components": [ { "type": "Image", "fields": { "_color": "#000000" } } ] },
              { "name": "Down", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0] }, "components": [ { "type": "Image", "fields": { "_color": "#000000" } } ] },
              { "name": "Left", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5] }, "components": [ { "type": "Image", "fields": { "_color": "#000000" } } ] },
              { "name": "Right", "rect": { "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5] }, "components": [ { "type": "Image", "fields": { "_color": "#000000" } } ] } ] } ] }
        """;

    /// <summary>
    /// On 1536x2048 the reference height is 1280, so the scale is 1.6 and a bar of 120 units is 192
    /// pixels: 96 is black, 200 white, and the right bar begins at 1344. On 1080x2412 the reference
    /// height is 1608, the scale 1.5 and a bar of 4 units 6 pixels: 2 is black and 10 white.
    /// </summary>
    [Theory]
    // Pixels from the bottom-left, with the colour each must show.
    [InlineData("1536x2048@200", "96,1024=black 200,1024=white 768,1024=white 1340,1024=white 1440,1024=black")]
    [InlineData("1080x2412@400", "540,2=black 540,10=white 540,2409=black 540,2400=white 2,1206=white")]
    [InlineData("1080x1920@440", "2,2=white 540,960=white 1077,1917=white")]
    public void A_tablet_shows_side_bars_and_a_tall_phone_top_and_bottom_bars(string profile, string expected)
    {
        // Without a display the test fails with this hint; it isn't skipped.
        Assert.True(RaylibBackend.DisplayAvailable, "this test draws: run it with a display (test.sh runs under Xvfb)");
        var folder = Directory.CreateTempSubdirectory("screenfit-look-").FullName;
        var runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new RaylibBackend(hidden: true),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = Path.Combine(folder, "persistent"),
            DataPath = Path.Combine(folder, "data"),
            LogToFile = false,
            Device = DeviceProfile.Parse(profile),
        });
        try
        {
            LayoutReader.Build(Layout);
            runtime.RunFrames(2);
            var path = Path.Combine(folder, "fit.png");
            Assert.True(runtime.Backend.SaveScreenshot(path));
            var image = Raylib.LoadImage(path);
            try
            {
                foreach (var item in expected.Split(' '))
                {
                    var (xy, colour) = (item.Split('=')[0].Split(',').Select(int.Parse).ToArray(), item.Split('=')[1]);
                    // Image rows count from the top while the expected points count from the
                    // bottom: y = 2 in a picture 2412 high is row 2409.
                    var c = Raylib.GetImageColor(image, xy[0], image.Height - 1 - xy[1]);
                    // Only exact colours get a name. A blended edge pixel comes out as its
                    // numbers, which then stand in the failure message.
                    var seen = (c.R, c.G, c.B) switch
                    {
                        (0, 0, 0) => "black",
                        (255, 255, 255) => "white",
                        (255, 0, 0) => "red",
                        var other => other.ToString(),
                    };
                    Assert.True(seen == colour, profile + " at " + xy[0] + "," + xy[1] + ": expected " + colour + ", saw " + seen);
                }
            }
            finally
            {
                // The pixels are native memory that the garbage collector doesn't free.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // The folder goes last, because the runtime's data paths lie inside it.
            runtime.Dispose();
            Engine.Diagnostics.Log.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
