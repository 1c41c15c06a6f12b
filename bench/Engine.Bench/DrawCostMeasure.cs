using System.Diagnostics;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Bench;

/// <summary>
/// What drawing costs the machine, per frame, for a screen like the sample's first one (six
/// full-screen translucent layers and 300 labels on 1080 × 1920): the process's CPU time (every
/// thread, the software renderer's too) and the wall time. Headless, every frame drawn (as every
/// headless frame was) beside only the saved one drawn (as now); then the visible window, which
/// draws every frame at its own pixel size. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Engine.Bench -- --draw-cost
/// </summary>
public static class DrawCostMeasure
{
    public static void Run(int frames = 300)
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("--draw-cost draws: run it under a display (xvfb-run)");
            return;
        }
        Console.WriteLine("| frames of a first screen, 1080 x 1920 | CPU per frame | wall per frame | CPU / wall |");
        Console.WriteLine("|---|---:|---:|---:|");
        Measure("headless, every frame drawn (as every headless frame was)", headless: true, drawEvery: true, frames);
        Measure("headless, only the saved frame drawn (now)", headless: true, drawEvery: false, frames);
        Measure("window, 60 a second, drawn at its own size (now)", headless: false, drawEvery: true, frames / 2);
    }

    private static void Measure(string what, bool headless, bool drawEvery, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("draw-cost-").FullName;
        var runtime = new EngineRuntime(new EngineOptions
        {
            Headless = headless,
            Backend = new RaylibBackend(hidden: headless),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = dir,
            DataPath = dir,
            LogToFile = false,
            Device = DeviceProfile.Parse("1080x1920@440"),
        });
        try
        {
            Engine.Diagnostics.Log.ConsoleOutput = false;
            Build();
            runtime.RunFrames(10);
            var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                if (drawEvery)
                {
                    runtime.RequestDraw();
                }
                runtime.RunFrame();
            }
            wall.Stop();
            process.Refresh();
            var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            var w = wall.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine($"| {what} | {cpu:0.000} ms | {w:0.000} ms | {cpu / w:0.0} |");
        }
        finally
        {
            runtime.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Build()
    {
        var canvasObj = new SceneObject("Canvas", rect: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var sprite = new Sprite(Texture.Solid(Color.White, 16, 16), null, new Vector4(4, 4, 4, 4));
        for (var i = 0; i < 6; i++)
        {
            var layer = new SceneObject("Layer" + i, rect: true);
            layer.Transform.SetParent(canvasObj.Transform);
            layer.RectTransform!.Stretch();
            var image = layer.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = new Color(0.1f + i * 0.1f, 0.2f, 0.5f, i == 0 ? 1f : 0.3f);
        }
        for (var i = 0; i < 300; i++)
        {
            var obj = new SceneObject("Label" + i, rect: true);
            obj.Transform.SetParent(canvasObj.Transform);
            var rt = obj.RectTransform!;
            rt.SizeDelta = new Vector2(160, 40);
            rt.AnchoredPosition = new Vector2(-440 + (i % 6) * 176, -900 + (i / 6) * 36);
            var label = obj.AddComponent<TextLabel>();
            label.Text = i % 2 == 0 ? "点击开始" : "Start " + i;
            label.FontSize = 24;
            label.Color = Color.White;
        }
    }
}
