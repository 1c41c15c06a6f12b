using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DevServer.Cdn;
using Packer;

// Cold start to the first screen: the player's build (unpacked from out/publish) beside the
// development build (out/desktop, as run.sh builds it), in turn each round, in a window on the
// display (run under xvfb-run when there is none), each with a fresh data folder, against one CDN on
// loopback that serves the content as the version the player's build has built in. The player's
// build then starts on its built-in copy; the development build has none and downloads it, as it
// does on every first start. The start-up prescribes seven 0.5 s loading pauses (three in the update
// step, one before the game scene's scripts, three in the script start); they are named apart.
//   ./publish.sh && dotnet run -c Release --project bench/Start.Bench -- [rounds=5]
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
const double Pauses = 3.5;
const string Shown = "first screen shown";
var repo = Repository();
var work = Directory.CreateTempSubdirectory("start-bench-").FullName;
try
{
    var archive = Path.Combine(repo, "out", "publish", "gameshell-linux-x64.tar.gz");
    if (!File.Exists(archive))
    {
        Console.Error.WriteLine("no " + archive + ": run ./publish.sh first");
        return 2;
    }
    Run("tar", ["-xzf", archive, "-C", work]);
    var player = Path.Combine(work, "gameshell-linux-x64");
    Run("dotnet", ["build", Path.Combine(repo, "src", "Desktop"), "-c", "Release", "-o", Path.Combine(repo, "out", "desktop"), "--nologo", "-v", "quiet"]);
    var desktop = Path.Combine(repo, "out", "desktop", "GameShell.dll");

    using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(player, "Data", "shell.json")));
    var version = settings.RootElement.GetProperty("version").GetString()!;
    var key = settings.RootElement.GetProperty("manifestPublicKey").GetString()!;
    var cdnRoot = Path.Combine(work, "cdn");
    ContentPacker.Pack(new PackOptions { ContentDir = Path.Combine(repo, "content"), OutputDir = cdnRoot, Version = version });
    await using var cdn = await CdnServer.StartAsync(cdnRoot);
    var config = Path.Combine(work, "dev-shell.json");
    File.WriteAllText(config, JsonSerializer.Serialize(new { ossPath = cdn.BaseUrl, manifestPublicKey = key }));

    var programs = new (string Name, string File, string[] Args)[]
    {
        ("player's build (self-contained, ReadyToRun, built-in copy)", Path.Combine(player, "GameShell"), []),
        ("development build (out/desktop, dotnet GameShell.dll, downloads the copy)", "dotnet", [desktop, "--config", config]),
    };
    var times = programs.Select(_ => new List<(double Process, double Shown)>()).ToArray();
    for (var r = 0; r < rounds; r++)
    {
        for (var i = 0; i < programs.Length; i++)
        {
            var data = Path.Combine(work, "data-" + r + "-" + i);
            times[i].Add(StartOnce(programs[i].File, [.. programs[i].Args, "--oss", cdn.BaseUrl, "--persistent-data", data, "--sdk", "privacy=agree,login=auto"], data));
        }
    }
    Console.WriteLine("| program | to the runtime's first log line | to the first screen | less the " + Pauses.ToString("0.0", CultureInfo.InvariantCulture)
        + " s of prescribed pauses | x development build |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
    var baseline = Median(times[1].Select(t => t.Shown - Pauses));
    for (var i = 0; i < programs.Length; i++)
    {
        var up = Median(times[i].Select(t => t.Process));
        var shown = Median(times[i].Select(t => t.Shown));
        Console.WriteLine($"| {programs[i].Name} | {up:0.000} s | {shown:0.000} s | {shown - Pauses:0.000} s | {(shown - Pauses) / baseline:0.00} |");
    }
    Console.WriteLine("medians of " + rounds + " rounds; each start with a fresh data folder");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Seconds from the process start to the program's first log line, and to the first screen.
static (double Process, double Shown) StartOnce(string file, string[] args, string data)
{
    var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in args)
    {
        info.ArgumentList.Add(a);
    }
    var clock = Stopwatch.StartNew();
    double first = -1, shown = -1;
    using var p = new Process { StartInfo = info };
    var done = new ManualResetEventSlim();
    p.OutputDataReceived += (_, e) =>
    {
        if (e.Data is null)
        {
            return;
        }
        if (first < 0)
        {
            first = clock.Elapsed.TotalSeconds;
        }
        if (shown < 0 && e.Data.Contains(Shown, StringComparison.Ordinal))
        {
            shown = clock.Elapsed.TotalSeconds;
            done.Set();
        }
    };
    p.ErrorDataReceived += (_, _) => { };
    p.Start();
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!done.Wait(TimeSpan.FromMinutes(2)))
    {
        p.Kill(entireProcessTree: true);
        throw new InvalidOperationException(file + " showed no first screen within 2 minutes (log: " + Path.Combine(data, "shell.log") + ")");
    }
    p.Kill(entireProcessTree: true);
    p.WaitForExit();
    return (first, shown);
}

static void Run(string file, string[] args)
{
    var info = new ProcessStartInfo(file) { UseShellExecute = false };
    foreach (var a in args)
    {
        info.ArgumentList.Add(a);
    }
    using var p = Process.Start(info)!;
    p.WaitForExit();
    if (p.ExitCode != 0)
    {
        throw new InvalidOperationException(file + " " + string.Join(' ', args) + " failed");
    }
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static string Repository()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "GameShell.slnx")))
        {
            return d.FullName;
        }
    }
    throw new InvalidOperationException("no GameShell.slnx above " + AppContext.BaseDirectory);
}
