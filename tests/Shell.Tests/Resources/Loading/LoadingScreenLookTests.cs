using Engine.Core;
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Raylib_cs;
using Shell.Resources;
using Shell.Tests.Script.Loading;

namespace Shell.Tests.Resources.Loading;

/// <summary>The game scene's loading screen in the real window: the bar's fill follows the reported progress.</summary>
[Collection("engine")]
public sealed class LoadingScreenLookTests
{
    [Fact]
    public void Half_progress_lights_the_left_half_of_the_bar_only()
    {
        Assert.True(RaylibBackend.DisplayAvailable, "this test draws: run it with a display (test.sh runs under Xvfb)");
        var folder = Directory.CreateTempSubdirectory("loading-look-").FullName;
        SampleContent.CopyTree("Resources", Path.Combine(folder, "data", "Resources"));
        var runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = new RaylibBackend(hidden: true),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = Path.Combine(folder, "persistent"),
            DataPath = Path.Combine(folder, "data"),
            LogToFile = false,
            Device = DeviceProfile.Parse("1080x1920@440"),
        });
        try
        {
            LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
            runtime.RunFrame();
            var screen = SceneObject.FindComponent<GameSceneManager>()!;
            screen.SetProgress(10);
            screen.OnProgress("x", 5, 0);
            runtime.RunFrames(2);
            var path = Path.Combine(folder, "loading.png");
            Assert.True(runtime.Backend.SaveScreenshot(path));

            // The bar of the 720×1280 layout, scaled by 1.5: its middle line at y = 205, from x = 56 to 664.
            var image = Raylib.LoadImage(path);
            try
            {
                float Brightness(float x)
                {
                    var c = Raylib.GetImageColor(image, (int)(x * 1.5f), image.Height - 1 - (int)(205 * 1.5f));
                    return (c.R + c.G + c.B) / 3f;
                }
                var lit = new[] { 120f, 200f, 280f }.Select(Brightness).Min();
                var dark = new[] { 440f, 520f, 600f }.Select(Brightness).Max();
                Assert.True(lit > dark + 40, "filled part " + lit + ", empty part " + dark);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            runtime.Dispose();
            Engine.Diagnostics.Log.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
