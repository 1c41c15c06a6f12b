using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Packer;

/// <summary>Compiles ".proto" files to descriptor sets with protoc (shipped in the protobuf tools package).</summary>
public static class ProtoCompiler
{
    /// <summary>The protoc to use: the given path, $PROTOC, the copy beside the packer, or "protoc" on PATH.</summary>
    public static string Find(string? given = null)
    {
        if (!string.IsNullOrEmpty(given))
        {
            return given;
        }
        var env = Environment.GetEnvironmentVariable("PROTOC");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        var local = OperatingSystem.IsWindows()
            ? Path.Combine(AppContext.BaseDirectory, "protoc", "windows_x64", "protoc.exe")
            : Path.Combine(AppContext.BaseDirectory, "protoc", RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64", "protoc");
        return File.Exists(local) ? local : "protoc";
    }

    /// <summary>The descriptor set (with imports) of one file; importRoot is the folder imports are relative to.</summary>
    public static byte[] Compile(string protoc, string protoFile, string importRoot)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(protoc))
        {
            // NuGet unpacks the binary without its execute bit.
            var mode = File.GetUnixFileMode(protoc);
            if ((mode & UnixFileMode.UserExecute) == 0)
            {
                File.SetUnixFileMode(protoc, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
            }
        }
        var output = Path.Combine(Path.GetTempPath(), "pkg-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        var psi = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--include_imports");
        psi.ArgumentList.Add("--descriptor_set_out=" + output);
        psi.ArgumentList.Add("-I" + importRoot);
        var include = Path.Combine(Path.GetDirectoryName(protoc) ?? ".", "..", "include");
        if (Directory.Exists(include))
        {
            psi.ArgumentList.Add("-I" + Path.GetFullPath(include));
        }
        psi.ArgumentList.Add(Path.GetRelativePath(importRoot, protoFile).Replace('\\', '/'));
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("protoc did not start");
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException("protoc failed on " + protoFile + ": " + err.Result.Trim());
            }
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("protoc cannot be run (" + protoc + "): " + ex.Message, ex);
        }
        finally
        {
            try
            {
                File.Delete(output);
            }
            catch (IOException)
            {
            }
        }
    }
}
