using System.Diagnostics;
using Desktop;
using Engine.Diagnostics;
using Engine.Runtime;
using Shell.App;
using Shell.Startup;

// Restart soak: the sample game, headless on a fixed step, restarted from its first screen over and
// over. Every 20 restarts it prints what must stay flat: managed heap after a full collection, RSS,
// threads, open file handles and the Lua registry, plus the wall time of each restart; then where
// the memory is: the collector's committed memory, malloc in use, Lua's heap, resident anonymous
// and file-backed pages.
//   dotnet run -c Release --project bench/Restart.Bench -- [restarts=200] [trace]
// With "trace", the log of the first two restarts is printed with the milliseconds since each began.
var restarts = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 200;
var trace = args.Contains("trace");
var traced = new List<string>();
var dir = Directory.CreateTempSubdirectory("restart-soak-").FullName;
var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

var done = 0;
var clock = Stopwatch.StartNew();
var restartStarted = TimeSpan.Zero;
var times = new List<double>();
var errors = new List<string>();
var clean = 0;
var leaky = new List<string>();
var reportMs = new List<double>();
var teardownAt = TimeSpan.Zero;
Console.WriteLine("restarts | managed MB | RSS MB | threads | open fds | Lua registry | restart wall ms (median, max of the last 20) | leak report ms (median) | GC committed MB | malloc MB (in use, held) | Lua MB | RSS anon MB | not file-backed MB (code, data) | RSS file MB");

Log.MessageReceived += (condition, stack, kind) =>
{
    if (kind == LogKind.Exception)
    {
        errors.Add(condition);
    }
    if (condition == "---- Restar Game")
    {
        restartStarted = clock.Elapsed;
    }
    if (trace && done is >= 1 and <= 2)
    {
        traced.Add($"{(clock.Elapsed - restartStarted).TotalMilliseconds,8:F0} ms  {condition.Split('\n')[0]}");
    }
    if (condition.StartsWith("----- Main ready", StringComparison.Ordinal))
    {
        teardownAt = clock.Elapsed;
    }
    if (condition.StartsWith("restart: ", StringComparison.Ordinal))
    {
        // From the new Main's first frame to the report's line: the count, with its full collection.
        reportMs.Add((clock.Elapsed - teardownAt).TotalMilliseconds);
        if (condition == "restart: nothing left behind")
        {
            clean++;
        }
        else
        {
            leaky.Add(condition);
        }
    }
    if (!condition.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
    {
        return;
    }
    if (done > 0)
    {
        times.Add((clock.Elapsed - restartStarted).TotalMilliseconds);
    }
    if (done % 20 == 0)
    {
        Report(done);
    }
    if (done == restarts)
    {
        MainThread.Post(() => EngineRuntime.Current.RequestQuit());
        return;
    }
    done++;
    MainThread.Post(() => ProcedureMgr.Instance.Run<RestartGame>());
};

var code = ShellHost.Run(new DesktopOptions
{
    Headless = true,
    Frames = long.MaxValue / 2,
    PersistentDataPath = Path.Combine(dir, "data"),
    Sdk = "privacy=agree,login=auto",
    ContentPath = content,
});
foreach (var t in traced)
{
    Console.WriteLine(t);
}
Console.WriteLine($"exit {code}; {errors.Count} exceptions logged; leak reports: {clean} \"nothing left behind\", {leaky.Count} with leftovers");
foreach (var l in leaky.Take(5))
{
    Console.WriteLine("  " + l);
}
foreach (var e in errors.Take(5))
{
    Console.WriteLine("  " + e);
}
try
{
    Directory.Delete(dir, true);
}
catch (IOException)
{
}

void Report(int n)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var managed = GC.GetTotalMemory(true) / 1048576.0;
    using var self = Process.GetCurrentProcess();
    var rss = self.WorkingSet64 / 1048576.0;
    var threads = self.Threads.Count;
    var fds = Directory.GetFiles("/proc/self/fd").Length;
    var registry = Provider.LuaMgr?.L is { IsDisposed: false } lua
        ? lua.Eval<double>("local n = 0 for _ in pairs(debug.getregistry()) do n = n + 1 end return n")
        : -1;
    var last = times.Skip(Math.Max(0, times.Count - 20)).OrderBy(t => t).ToList();
    var med = last.Count > 0 ? last[last.Count / 2] : 0;
    var max = last.Count > 0 ? last[^1] : 0;
    var reports = reportMs.Skip(Math.Max(0, reportMs.Count - 20)).OrderBy(t => t).ToList();
    var reportMed = reports.Count > 0 ? reports[reports.Count / 2] : 0;
    var luaMb = Provider.LuaMgr?.L is { IsDisposed: false } state ? state.Eval<double>("return collectgarbage('count')") / 1024.0 : -1;
    var (anon, file) = MemorySplit.Resident();
    var (codeRss, dataRss) = MemorySplit.Anonymous();
    Console.WriteLine($"{n,8} | {managed,10:F1} | {rss,6:F0} | {threads,7} | {fds,8} | {registry,12} | {med,6:F0}, {max,6:F0} | {reportMed,6:F1}"
        + $" | {MemorySplit.GcCommittedMb,6:F1} | {MemorySplit.MallocInUseMb,5:F1}, {MemorySplit.MallocHeldMb,5:F1} | {luaMb,5:F1}"
        + $" | {anon,4:F0} | {codeRss:F0}, {dataRss:F0} | {file,6:F0}");
}
