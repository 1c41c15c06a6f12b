using System.Diagnostics;
using System.Text;

namespace Packages.Bench;

/// <summary>The command-line downloaders the shell is measured against, fetching the same files.</summary>
public static class Tools
{
    /// <summary>Ten wget processes, each with a tenth of the URLs.</summary>
    public static void Wget(string set, string baseUrl, string dir)
    {
        var lists = BenchData.UrlLists(set, baseUrl, 10);
        var procs = lists.Select(l => Start("wget", "-q", "-i", l, "-P", dir)).ToList();
        foreach (var p in procs)
        {
            Wait(p);
        }
    }

    /// <summary>One curl with --parallel --parallel-max 10.</summary>
    public static void Curl(string set, string baseUrl, string dir)
    {
        var list = BenchData.UrlLists(set, baseUrl, 1)[0];
        var config = list + ".curl";
        if (!File.Exists(config))
        {
            var sb = new StringBuilder();
            foreach (var url in File.ReadLines(list))
            {
                sb.Append("url = \"").Append(url).Append("\"\n");
            }
            File.WriteAllText(config, sb.ToString());
        }
        Wait(Start("curl", "-s", "-f", "--parallel", "--parallel-max", "10", "--remote-name-all", "--output-dir", dir, "-K", config));
    }

    /// <summary>aria2c with ten downloads at once.</summary>
    public static void Aria2(string set, string baseUrl, string dir)
    {
        var list = BenchData.UrlLists(set, baseUrl, 1)[0];
        Wait(Start("aria2c", "-q", "-j", "10", "-x", "1", "--file-allocation=none", "--allow-overwrite=true",
            "--auto-file-renaming=false", "--console-log-level=error", "-d", dir, "-i", list));
    }

    public static bool Available(string tool)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, "--version") { RedirectStandardOutput = true, RedirectStandardError = true });
            p!.WaitForExit();
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static Process Start(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
    }

    private static void Wait(Process p)
    {
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(p.StartInfo.FileName + " failed (" + p.ExitCode + "): " + err.Result);
        }
        p.Dispose();
    }
}
