using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Packages.Bench;

/// <summary>
/// What a player waits for: the real desktop program, in its window on a virtual screen, runs its
/// update step (version request, manifest update, download with every file checked) against nginx
/// on loopback, and wget x10 and curl fetch the same files from the same nginx in the same run.
/// The program's times come from its own log and update record, so its start-up before the step
/// and its process start are not counted. Several programs (a baseline and a change) run in turn
/// in every round, so they meet the same machine. The step itself waits 0.5 s three times (before the
/// version request, before the manifest update and before the download); the table gives the
/// step with and without those waits.
/// </summary>
public static class PlayerWaitMeasure
{
    private const string StepStart = "---- update version";
    // The procedure machine names the shell's own procedures by their bare class names.
    private const string VersionDone = "UpdateVersion --> CreateDownloader";
    private const string ManifestStart = "开始更新";
    private const string ManifestDone = "Manifest 更新成功";
    private const string StepEnd = "CreateDownloader --> ClearPackageCache";
    private static readonly TimeSpan Deadline = TimeSpan.FromMinutes(5);
    private const double FixedWaits = 1.5;

    /// <summary>
    /// One run of the program (seconds): the whole step, the version request and the manifest update
    /// (each less the 0.5 s wait before it), and the download as the update record times it.
    /// </summary>
    public readonly record struct ProgramTimes(double Step, double Version, double Manifest, double Download);

    /// <param name="programs">Desktop program dlls, run in turn each round (a baseline beside a change).</param>
    public static void Run(IReadOnlyList<string> programs, int rounds)
    {
        string[] sets = ["large", "small"];
        foreach (var set in sets)
        {
            EnsureProgramFiles(set);
        }
        using var nginx = new Nginx(BenchData.CdnRoot);
        var dest = Path.Combine(BenchData.Root, "dest-player");
        Console.WriteLine();
        for (var i = 0; i < programs.Count; i++)
        {
            Console.WriteLine("program " + (i + 1) + ": " + programs[i]);
        }
        Console.WriteLine("| set | what the player waits for (nginx on loopback, the program in its window under Xvfb) | median of " + rounds + " | x wget x10 |");
        Console.WriteLine("|---|---|---:|---:|");
        foreach (var set in sets)
        {
            var wget = new List<double>();
            var curl = new List<double>();
            var library = new List<double>();
            var runs = programs.Select(_ => new List<ProgramTimes>()).ToArray();
            for (var r = 0; r < rounds; r++)
            {
                // The previous run's files are deleted before each clock starts, not inside it.
                var wgetDir = Fresh(dest);
                wget.Add(Time(() => Tools.Wget(set, nginx.BaseUrl, wgetDir)));
                var curlDir = Fresh(dest);
                curl.Add(Time(() => Tools.Curl(set, nginx.BaseUrl, curlDir)));
                library.Add(InProcess(set, nginx.BaseUrl));
                for (var i = 0; i < programs.Count; i++)
                {
                    runs[i].Add(RunProgram(programs[i], set, nginx.BaseUrl));
                }
            }
            var w = Median(wget);
            void Row(string what, double seconds) =>
                Console.WriteLine($"| {set} | {what} | {seconds:0.000} s | {seconds / w:0.00} |");
            Row("wget x10", w);
            Row("curl --parallel 10", Median(curl));
            Row("the library in this process, nothing drawn: download and checks", Median(library));
            for (var i = 0; i < programs.Count; i++)
            {
                var p = runs[i];
                var name = "program " + (i + 1) + ": ";
                Row(name + "update step (version, manifest, download and checks)", Median(p.Select(t => t.Step)));
                Row(name + "the same less its three 0.5 s waits", Median(p.Select(t => t.Step - FixedWaits)));
                Row(name + "version request", Median(p.Select(t => t.Version)));
                Row(name + "manifest update", Median(p.Select(t => t.Manifest)));
                Row(name + "download and checks (update record)", Median(p.Select(t => t.Download)));
            }
        }
    }

    /// <summary>The same download by the library in this process (a headless engine run, no window), as the in-process benchmark times it.</summary>
    private static double InProcess(string set, string nginxBase)
    {
        using var client = new PackageClient();
        var package = client.Prepare(set, nginxBase, Path.Combine(BenchData.Root, "cache-player"));
        var watch = Stopwatch.StartNew();
        var d = client.Download(package);
        watch.Stop();
        return d.Succeeded ? watch.Elapsed.TotalSeconds : throw new InvalidOperationException(d.Error);
    }

    /// <summary>The program's start from a fresh data folder, until its download is done and checked.</summary>
    public static ProgramTimes RunProgram(string desktopDll, string set, string nginxBase)
    {
        var data = Path.Combine(BenchData.Root, "player-data");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
        {
            "-a", "-s", "-screen 0 1280x1024x24", "dotnet", desktopDll,
            "--oss", nginxBase + set + "/", "--config", ConfigPath(set), "--persistent-data", data,
            "--sdk", "privacy=agree,login=auto",
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        var err = p.StandardError.ReadToEndAsync();
        var tail = new Queue<string>();
        bool ended;
        try
        {
            // The deadline runs on a timer: a program that stops writing lines cannot hold the bench.
            var reading = Task.Run(() =>
            {
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    lock (tail)
                    {
                        tail.Enqueue(line);
                        if (tail.Count > 20)
                        {
                            tail.Dequeue();
                        }
                    }
                    if (line.StartsWith(StepEnd, StringComparison.Ordinal))
                    {
                        return true;
                    }
                }
                return false;
            });
            if (!reading.Wait(Deadline))
            {
                throw new TimeoutException("the program's update did not end within " + Deadline.TotalMinutes + " minutes (" + set + "); last output:\n" + Tail(tail));
            }
            ended = reading.Result;
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        if (!ended)
        {
            throw new InvalidOperationException("the program ended before its update did (" + set + "); last output:\n" + Tail(tail) + "\n" + err.Result);
        }
        var log = File.ReadAllLines(Path.Combine(data, "shell.log"));
        var times = new[] { StepStart, VersionDone, ManifestStart, ManifestDone, StepEnd }.Select(l => LineTime(log, l)).ToArray();
        if (times.Any(t => t is null))
        {
            throw new InvalidOperationException("the program's update did not run to its end (" + set + "); last output:\n"
                + Tail(tail) + "\n" + err.Result);
        }
        double Between(int a, int b)
        {
            var d = (times[b]!.Value - times[a]!.Value).TotalSeconds;
            return d < 0 ? d + 24 * 3600 : d;
        }
        return new ProgramTimes(Between(0, 4), Between(0, 1) - 0.5, Between(2, 3) - 0.5, RecordedDownload(data));
    }

    /// <summary>The server list and sensitive-word file beside a set's package, and the settings naming the key.</summary>
    private static void EnsureProgramFiles(string set)
    {
        BenchData.Ensure(set);
        var root = Path.Combine(BenchData.CdnRoot, set);
        Directory.CreateDirectory(Path.Combine(root, "ServerPathJson"));
        // No game server is needed: the step ends before the scripts would connect.
        var server = new[] { "Android", "iOS" }.Select(platform => new Dictionary<string, object>
        {
            ["Platform"] = platform,
            ["ServerIp"] = "127.0.0.1:9",
            ["ServerType"] = 2,
            ["IsOpenHotfix"] = true,
            ["TexNum"] = 1,
            ["UseTex"] = "",
        });
        File.WriteAllText(Path.Combine(root, "ServerPathJson", "qk_brumo0.1.txt"), JsonSerializer.Serialize(server));
        Directory.CreateDirectory(Path.Combine(root, "rlm07", "AndroidSensitiveWord"));
        File.WriteAllText(Path.Combine(root, "rlm07", "AndroidSensitiveWord", "SensitiveWord.json"), "[{\"id\":1,\"word\":\"cheat\"}]");
        File.WriteAllText(ConfigPath(set), JsonSerializer.Serialize(new Dictionary<string, string> { ["manifestPublicKey"] = BenchData.PublicKey }));
    }

    private static string Tail(Queue<string> tail)
    {
        lock (tail)
        {
            return string.Join("\n", tail);
        }
    }

    private static string ConfigPath(string set) => Path.Combine(BenchData.Root, "player-" + set + ".json");

    private static TimeSpan? LineTime(string[] log, string text)
    {
        foreach (var line in log)
        {
            // "HH:mm:ss.fff text"
            if (line.Length > 13 && string.CompareOrdinal(line, 13, text, 0, text.Length) == 0
                && TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var t))
            {
                return t;
            }
        }
        return null;
    }

    private static double RecordedDownload(string data)
    {
        var path = Path.Combine(data, "Packages", BenchData.PackageName, "update-record.jsonl");
        var last = File.ReadLines(path).Last(l => l.Length > 0);
        using var doc = JsonDocument.Parse(last);
        if (!doc.RootElement.GetProperty("Succeeded").GetBoolean())
        {
            throw new InvalidOperationException("the program's download failed: " + last);
        }
        return doc.RootElement.GetProperty("DurationMs").GetInt64() / 1000.0;
    }

    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double Time(Action a)
    {
        var w = Stopwatch.StartNew();
        a();
        return w.Elapsed.TotalSeconds;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
