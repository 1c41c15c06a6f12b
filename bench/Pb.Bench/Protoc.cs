using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pb.Bench;

/// <summary>protoc from the Google.Protobuf.Tools package, run as the packer runs it (one file, its imports included).</summary>
internal static class Protoc
{
    private const string Version = "3.36.2";

    public static byte[] Compile(string folder, string protoFile)
    {
        var output = Path.Combine(Path.GetTempPath(), $"pb-bench-{Guid.NewGuid():N}.pb");
        var start = new ProcessStartInfo(Path.Combine(Packages(), "google.protobuf.tools", Version, "tools", Platform(), "protoc"))
        {
            WorkingDirectory = folder,
            RedirectStandardError = true,
        };
        foreach (var argument in (string[])["--include_imports", "-I.", "-o", output, protoFile])
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("protoc failed on " + protoFile + ": " + errors);
        }
        try
        {
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static string Packages() => Environment.GetEnvironmentVariable("NUGET_PACKAGES")
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    private static string Platform() => OperatingSystem.IsMacOS() ? "macosx_x64"
        : RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
}
