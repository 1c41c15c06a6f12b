using System.Diagnostics;
using System.Globalization;
using Physics.Bench;

// 1,000 dynamic circles falling on a static floor: the engine's 50 Hz physics step (transforms in,
// the native step, poses out, contact events) beside Chipmunk's own step on the same scene. Both
// scenes live side by side and step in turn, so a busy machine slows both alike; they simulate the
// very same thing (the last circle ends where it ends on both), so the difference is the binding.
const int steps = 500;
var rounds = Environment.GetCommandLineArgs().Contains("--quick") ? 2 : 7;

var native = new List<double>();
var engine = new List<double>();
var emptyFrame = new List<double>();
var engineBytes = new List<double>();
var engineBytesLate = new List<double>();
(double, double) lastNative = default, lastEngine = default;

for (var r = -1; r < rounds; r++)
{
    using var n = new NativeScene();
    using var e = new EngineScene();
    long tn = 0, te = 0, bytes = 0, late = 0;
    for (var i = 0; i < steps; i++)
    {
        var t0 = Stopwatch.GetTimestamp();
        n.Step();
        var t1 = Stopwatch.GetTimestamp();
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        e.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - b0;
        bytes += allocated;
        late += i >= steps - 100 ? allocated : 0;
        var t2 = Stopwatch.GetTimestamp();
        tn += t1 - t0;
        te += t2 - t1;
    }
    if (r < 0)
    {
        // The first round warms the JIT up.
        continue;
    }
    native.Add(Micros(tn) / steps);
    engine.Add(Micros(te) / steps);
    engineBytes.Add((double)bytes / steps);
    engineBytesLate.Add(late / 100.0);
    lastNative = n.LastCircle;
    lastEngine = e.LastCircle;
}
for (var r = 0; r < rounds; r++)
{
    using var e = new EngineScene(withBodies: false);
    var t0 = Stopwatch.GetTimestamp();
    for (var i = 0; i < steps; i++)
    {
        e.Step();
    }
    emptyFrame.Add(Micros(Stopwatch.GetTimestamp() - t0) / steps);
}

static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

static double Median(List<double> xs)
{
    var a = xs.Order().ToArray();
    return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
}

var (mn, me, mz) = (Median(native), Median(engine), Median(emptyFrame));
var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Create(inv, $"{Scene.Circles} circles on a {Scene.FloorWidth}-unit floor, {steps} steps of {Scene.Step:0.####} s (the fall, the first contacts, the pile), median of {rounds} rounds"));
Console.WriteLine();
Console.WriteLine("| variant | µs per step | ratio to Chipmunk's step | bytes allocated per step |");
Console.WriteLine("|---|---:|---:|---:|");
Console.WriteLine(string.Create(inv, $"| Chipmunk's own step (P/Invoke, no engine) | {mn:F1} | 1.00 | 0 |"));
Console.WriteLine(string.Create(inv, $"| engine frame with one physics step | {me:F1} | {me / mn:F2} | {Median(engineBytes):F0} |"));
Console.WriteLine(string.Create(inv, $"| engine frame, no physics objects | {mz:F1} | {mz / mn:F3} | 0 |"));
Console.WriteLine();
Console.WriteLine(string.Create(inv, $"engine allocations: {Median(engineBytes):F0} bytes a step over the run (tables of touching pairs growing with the pile), {Median(engineBytesLate):F0} over the last 100 steps"));
Console.WriteLine(string.Create(inv, $"binding overhead: {me - mz - mn:F1} µs a step, {(me - mz - mn) / Scene.Circles * 1000:F0} ns a body"));
Console.WriteLine(string.Create(inv, $"last circle after {steps} steps: Chipmunk ({lastNative.Item1:F4}, {lastNative.Item2:F4}), engine ({lastEngine.Item1:F4}, {lastEngine.Item2:F4})"));
