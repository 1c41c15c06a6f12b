using System.Diagnostics;

namespace Packages.Bench;

/// <summary>The desktop program built from this checkout, as run.sh builds it.</summary>
public static class DesktopBuild
{
    /// <summary>Builds src/Desktop into out/desktop; returns the program's dll.</summary>
    public static string Build()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(root, "out", "desktop");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in new[] { "build", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-o", output, "--nologo", "-v", "quiet" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("the desktop program did not build");
        }
        return Path.Combine(output, "GameShell.dll");
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "GameShell.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("no GameShell.slnx above " + AppContext.BaseDirectory + ": give the program with --desktop DLL");
    }
}
