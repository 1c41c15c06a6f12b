using System.Diagnostics;
using System.Globalization;
using Engine.Display;
using Engine.Rendering;
using Engine.Runtime;
using ScrollList.Bench;

// A ranking of 1,000 rows flicked from top to bottom with the real pointer path (events, drag,
// inertia, the elastic end) on a 1080 × 1920 screen, drawn through the hidden window when a display
// runs (xvfb-run). Pass 1 warms up (code, glyphs, every entry's text); then frames without input, the
// content moved by code and by a finger by less than a row, and pass 2, measured: frame time, and
// managed bytes the main thread allocates per frame. Run:
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/ScrollList.Bench
//   ... -- RecyclingLua AllCells: only those scenarios (the all-cells baseline is always run).
//   ... -- --strings [rounds]: reading Lua strings into C#, the layer beside decoding each time.
if (args.Length >= 1 && args[0] == "--strings")
{
    StringReads.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15);
    return;
}
var modes = args.Length == 0 ? [Mode.RecyclingLua, Mode.RecyclingCSharp, Mode.AllCells]
    : args.Select(Enum.Parse<Mode>).Append(Mode.AllCells).Distinct().ToArray();
var results = new List<(Mode Mode, Stats Stats)>();
foreach (var mode in modes)
{
    results.Add((mode, Run(mode)));
}
var baseline = results.Single(r => r.Mode == Mode.AllCells).Stats;
Console.WriteLine(RaylibBackend.DisplayAvailable ? "drawn through the hidden window" : "no display: CPU side only");
Console.WriteLine();
Console.WriteLine("| scenario | frames | mean ms | p95 ms | max ms | vs all cells | bytes/frame | bytes/frame, no row entered | frames with rows entered | gen0 GCs |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
foreach (var (mode, s) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {mode} | {s.Frames} | {s.Mean:0.000} | {s.P95:0.000} | {s.Max:0.000} | {s.Mean / baseline.Mean:0.00}x | {s.BytesPerFrame:0.0} | {s.QuietBytesPerFrame:0.0} | {s.FillFrames} | {s.Gen0} |"));
}
Console.WriteLine();
Console.WriteLine("Managed bytes per frame once scrolled through:");
Console.WriteLine();
Console.WriteLine("| scenario | no input | moved by code within a row | dragged within a row | a row entering (flicks) | any frame (flicks) |");
Console.WriteLine("|---|---|---|---|---|---|");
foreach (var (mode, s) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {mode} | {s.IdleBytes:0.0} | {s.InRowBytes:0.0} | {s.DragBytes:0.0} ({s.DragFrames} frames) | {(s.FillFrames == 0 ? "-" : s.FillBytesPerFrame.ToString("0.0", CultureInfo.InvariantCulture))} | {s.BytesPerFrame:0.0} |"));
}

static Stats Run(Mode mode)
{
    var dir = Directory.CreateTempSubdirectory("scroll-list-bench-").FullName;
    var finger = new Finger();
    var runtime = new EngineRuntime(new EngineOptions
    {
        Headless = true,
        Backend = RaylibBackend.DisplayAvailable ? new RaylibBackend(hidden: true) : new NullBackend(),
        FixedFrameStep = 1.0 / 60.0,
        PersistentDataPath = dir,
        DataPath = dir,
        LogToFile = false,
        Device = DeviceProfile.Parse("1080x1920@440"),
        Input = finger,
    });
    try
    {
        using var scene = new RankScene(mode);
        runtime.RunFrames(3);
        // Pass 1: warm-up over the whole list.
        Pass(runtime, scene, finger, null);
        // A settled heap: what was built is compacted (as the collections of the frames that
        // allocate would do), so every scenario walks it laid out alike.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var idle = IdleBytes(runtime, null);
        var inRow = IdleBytes(runtime, scene);
        var (drag, dragFrames) = DragBytes(runtime, scene, finger);
        // Pass 2: measured.
        var stats = new Stats { IdleBytes = idle, InRowBytes = inRow, DragBytes = drag, DragFrames = dragFrames };
        Pass(runtime, scene, finger, stats);
        return stats;
    }
    finally
    {
        runtime.Dispose();
        Engine.Diagnostics.Log.Reset();
        Directory.Delete(dir, recursive: true);
    }
}

static void Pass(EngineRuntime runtime, RankScene scene, Finger finger, Stats? stats)
{
    scene.View.StopMovement();
    scene.View.VerticalNormalizedPosition = 1;
    runtime.RunFrames(2);
    finger.Begin(Gesture.Flick, runtime.FrameCount);
    var times = new List<double>(4096);
    var gen0 = GC.CollectionCount(0);
    long bytes = 0, quietBytes = 0;
    int quietFrames = 0, fillFrames = 0;
    var first = scene.List?.FirstVisibleIndex ?? 0;
    var last = scene.List?.LastVisibleIndex ?? 0;
    // Until the end of the list is in view and the content has come to rest there.
    var settled = 0;
    while (settled < 30 && times.Count < 20_000)
    {
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        runtime.RequestDraw();
        runtime.RunFrame();
        var t1 = Stopwatch.GetTimestamp();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
        bytes += b1 - b0;
        var f = scene.List?.FirstVisibleIndex ?? 0;
        var l = scene.List?.LastVisibleIndex ?? 0;
        if (f != first || l != last)
        {
            fillFrames++;
        }
        else
        {
            quietFrames++;
            quietBytes += b1 - b0;
        }
        (first, last) = (f, l);
        if (scene.AtEnd)
        {
            finger.Begin(Gesture.None, runtime.FrameCount);
            settled++;
        }
    }
    finger.Begin(Gesture.Lift, runtime.FrameCount);
    runtime.RunFrames(2);
    finger.Begin(Gesture.None, runtime.FrameCount);
    if (stats is null)
    {
        return;
    }
    times.Sort();
    stats.Frames = times.Count;
    stats.Mean = times.Average();
    stats.P95 = times[(int)(times.Count * 0.95)];
    stats.Max = times[^1];
    stats.BytesPerFrame = bytes / (double)times.Count;
    stats.QuietBytesPerFrame = quietFrames == 0 ? 0 : quietBytes / (double)quietFrames;
    stats.FillBytesPerFrame = fillFrames == 0 ? 0 : (bytes - quietBytes) / (double)fillFrames;
    stats.FillFrames = scene.List is null ? 0 : fillFrames;
    stats.Gen0 = GC.CollectionCount(0) - gen0;
}

// Frames without input; with a scene, its content moves a unit a frame (never a whole row).
static double IdleBytes(EngineRuntime runtime, RankScene? moving)
{
    runtime.RunFrames(30);
    moving?.View.StopMovement();
    var b0 = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 60; i++)
    {
        if (moving is not null)
        {
            moving.View.Content!.AnchoredPosition += new System.Numerics.Vector2(0, 1);
        }
        runtime.RequestDraw();
        runtime.RunFrame();
    }
    return (GC.GetAllocatedBytesForCurrentThread() - b0) / 60.0;
}

// A finger held on the middle of the list, moving a pixel a frame: the pointer and drag path with
// the content following by less than a row (frames where a row enters view anyway are left out).
static (double Bytes, int Frames) DragBytes(EngineRuntime runtime, RankScene scene, Finger finger)
{
    scene.View.StopMovement();
    scene.View.VerticalNormalizedPosition = 0.5f;
    runtime.RunFrames(2);
    finger.Begin(Gesture.Creep, runtime.FrameCount);
    // Past the drag threshold, and the first frames of the drag.
    runtime.RunFrames(20);
    long bytes = 0;
    var frames = 0;
    for (var i = 0; i < 60; i++)
    {
        var first = scene.List?.FirstVisibleIndex ?? 0;
        var last = scene.List?.LastVisibleIndex ?? 0;
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        runtime.RequestDraw();
        runtime.RunFrame();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        if ((scene.List?.FirstVisibleIndex ?? 0) == first && (scene.List?.LastVisibleIndex ?? 0) == last)
        {
            bytes += b1 - b0;
            frames++;
        }
    }
    if (!scene.View.IsDragging)
    {
        throw new InvalidOperationException("the creeping finger did not drag the list");
    }
    finger.Begin(Gesture.Lift, runtime.FrameCount);
    runtime.RunFrames(2);
    finger.Begin(Gesture.None, runtime.FrameCount);
    scene.View.StopMovement();
    return (frames == 0 ? 0 : bytes / (double)frames, frames);
}
