using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using Engine.Scenes;
using Shell.App;
using Shell.Tests.App;

namespace Shell.Tests.Startup;

/// <summary>
/// Draws the boot scene's update screen at 30 % with a retry box over it through the real window
/// backend (hidden, as the desktop program runs headless) and compares the frame with the committed
/// picture. Set UPDATE_SCREENSHOTS=1 to write the picture anew after an intended change of looks.
/// </summary>
[Collection("engine")]
public sealed class UpdateScreenShotTests
{
    private const int Width = 1080;
    private const int Height = 1920;

    private static string ExpectedPath([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Expected", "update_screen_retry_box.png");

    [NeedsDisplayFact]
    public void The_update_screen_with_a_retry_box_looks_as_committed()
    {
        var folder = Directory.CreateTempSubdirectory("shot-test-").FullName;
        var shot = Path.Combine(folder, "frame.png");
        var serverType = Provider.GetServerType;
        var resVer = Provider.ResVer;
        using var resources = ShippedContent.UseShippedResources();
        var runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = folder,
            DataPath = folder,
            LogToFile = false,
            Version = "1.0.0",
        });
        try
        {
            Provider.GetServerType = 2;
            Provider.ResVer = "1.0.3";
            var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedContent.Scenes, "Init.json")))!;
            var nodes = new JsonArray();
            foreach (var o in scene["objects"]!.AsArray())
            {
                // Everything but the shell's entry object, which would start the whole start-up.
                if (o!["name"]!.GetValue<string>() != "GameEnter")
                {
                    nodes.Add(o.DeepClone());
                }
            }
            LayoutReader.Build(new JsonObject { ["objects"] = nodes }.ToJsonString());
            var screen = SceneObject.FindComponent<Shell.Startup.CheckUpdateScreen>()!;
            screen.SetMessage(GlobalDefine.ShellText[9], 0.3f);
            screen.UpdateVersion();
            MessageBox.Show("", GlobalDefine.ShellText[0], _ => { }, GlobalDefine.ShellText[1], GlobalDefine.ShellText[2]);
            runtime.RunFrames(10);
            Assert.True(runtime.Backend.SaveScreenshot(shot), "the frame could not be saved");
        }
        finally
        {
            MessageBox.Dispose();
            runtime.Dispose();
            Provider.GetServerType = serverType;
            Provider.ResVer = resVer;
        }

        var actual = Half(Texture.Load(shot));
        Assert.Equal((Width / 2, Height / 2), (actual.Width, actual.Height));
        if (Environment.GetEnvironmentVariable("UPDATE_SCREENSHOTS") == "1")
        {
            Assert.True(actual.SavePng(ExpectedPath()));
            return;
        }
        Assert.True(File.Exists(ExpectedPath()), "no committed picture at " + ExpectedPath() + " (run once with UPDATE_SCREENSHOTS=1)");
        var expected = Texture.Load(ExpectedPath());
        var (differing, meanDiff) = Compare(expected, actual);
        var share = differing / (double)(actual.Width * actual.Height);
        if (share > 0.0005 || meanDiff > 0.5)
        {
            var kept = Path.Combine(Path.GetTempPath(), "update_screen_retry_box.actual.png");
            actual.SavePng(kept);
            Assert.Fail($"the frame differs from the committed picture: {share:P2} of pixels off by more than 48, mean difference {meanDiff:F2}; this frame: {kept}");
        }
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Pixels whose largest channel difference exceeds 48, and the mean difference over all channels.</summary>
    private static (int Differing, double Mean) Compare(Texture a, Texture b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        long sum = 0;
        var pa = a.Pixels;
        var pb = b.Pixels;
        for (var i = 0; i < pa.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(pa[i + c] - pb[i + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            if (worst > 48)
            {
                differing++;
            }
        }
        return (differing, sum / (pa.Length / 4 * 3.0));
    }

    /// <summary>Halves the picture with a 2 × 2 box filter (opaque): small sampling differences average out.</summary>
    private static Texture Half(Texture t)
    {
        var w = t.Width / 2;
        var h = t.Height / 2;
        var o = new Texture(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var s = t.Pixels[((2 * y) * t.Width + 2 * x) * 4 + c] + t.Pixels[((2 * y) * t.Width + 2 * x + 1) * 4 + c]
                        + t.Pixels[((2 * y + 1) * t.Width + 2 * x) * 4 + c] + t.Pixels[((2 * y + 1) * t.Width + 2 * x + 1) * 4 + c];
                    o.Pixels[(y * w + x) * 4 + c] = (byte)((s + 2) / 4);
                }
                o.Pixels[(y * w + x) * 4 + 3] = 255;
            }
        }
        return o;
    }
}
