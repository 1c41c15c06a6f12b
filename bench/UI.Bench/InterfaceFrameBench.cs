using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;

namespace UI.Bench;

/// <summary>
/// One frame of 1,000 interface objects on a 1080 × 1920 screen (images, labels and buttons with
/// labels, in a grid inside a scroll view): events, layout, meshes and drawing. Drawn through the
/// real window backend (hidden) when a display server runs, e.g. Xvfb with llvmpipe; without one
/// only the CPU side runs. Run: xvfb-run -a dotnet run -c Release --project bench/UI.Bench -- --filter '*'
/// </summary>
[Config(typeof(InProcessConfig))]
[MemoryDiagnoser]
public class InterfaceFrameBench
{
    private EngineRuntime? _runtime;
    private ScrollView? _scroll;
    private string _dir = "";
    private int _frame;

    [Params(false, true)]
    public bool Scrolling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("ui-bench-").FullName;
        _runtime = new EngineRuntime(new EngineOptions
        {
            Headless = true,
            Backend = RaylibBackend.DisplayAvailable ? new RaylibBackend(hidden: true) : new NullBackend(),
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = _dir,
            DataPath = _dir,
            LogToFile = false,
        });
        Console.WriteLine(RaylibBackend.DisplayAvailable ? "// drawing through the hidden window" : "// no display: CPU side only");
        _scroll = Build();
        _runtime.RunFrames(3);
    }

    [Benchmark]
    public void Frame()
    {
        if (Scrolling)
        {
            // Every object moves each frame, so every vertex is transformed again.
            _scroll!.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(_frame++ * 0.05f);
        }
        // Headless frames are drawn only when asked for; this one measures the drawing too.
        _runtime!.RequestDraw();
        _runtime.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>1,000 cells, 20 columns by 50 rows: a third images, a third labels, a third buttons with a label.</summary>
    private static ScrollView Build()
    {
        var canvasObj = new SceneObject("Canvas", rect: true);
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);

        var viewObj = new SceneObject("Scroll", rect: true);
        viewObj.Transform.SetParent(canvasObj.Transform);
        viewObj.RectTransform!.Stretch();
        viewObj.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.18f);
        viewObj.AddComponent<ClipMask>();
        var scroll = viewObj.AddComponent<ScrollView>();
        scroll.Horizontal = false;

        var content = new SceneObject("Content", rect: true);
        content.Transform.SetParent(viewObj.Transform);
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 2000);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(52, 38);
        grid.Spacing = new Vector2(2, 2);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 20;
        scroll.Content = crt;

        var sprite = new Sprite(Texture.Solid(Color.White, 16, 16), null, new Vector4(4, 4, 4, 4));
        for (var i = 0; i < 1000; i++)
        {
            var cell = new SceneObject("Cell" + i, rect: true);
            cell.Transform.SetParent(crt);
            switch (i % 3)
            {
                case 0:
                    var img = cell.AddComponent<Image>();
                    img.Sprite = sprite;
                    img.Type = ImageType.Sliced;
                    img.Color = new Color(0.3f + (i % 7) * 0.1f, 0.5f, 0.8f);
                    break;
                case 1:
                    var label = cell.AddComponent<TextLabel>();
                    label.Text = "№" + i;
                    label.FontSize = 16;
                    label.Alignment = TextAnchor.MiddleCenter;
                    label.Color = Color.White;
                    break;
                default:
                    var bg = cell.AddComponent<Image>();
                    bg.Sprite = sprite;
                    bg.Type = ImageType.Sliced;
                    bg.Color = new Color(0.9f, 0.6f, 0.2f);
                    cell.AddComponent<Button>();
                    var textObj = new SceneObject("Text", rect: true);
                    textObj.Transform.SetParent(cell.Transform);
                    textObj.RectTransform!.Stretch();
                    var text = textObj.AddComponent<TextLabel>();
                    text.Text = i % 2 == 0 ? "按钮" : "OK";
                    text.FontSize = 15;
                    text.Alignment = TextAnchor.MiddleCenter;
                    text.Color = Color.Black;
                    text.RaycastTarget = false;
                    break;
            }
        }
        return scroll;
    }

    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig()
        {
            // In process: the window and its GL context live in the process that measures them.
            Add(DefaultConfig.Instance);
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
        }
    }
}
