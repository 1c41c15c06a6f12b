/*
 * Supplies the other tests with descriptor sets, loaded PbState objects and the output of a real
 * protoc run. DescriptorSet collects schemas from the generated classes, and State loads all
 * fixtures through it. RunProtoc instead compiles .proto files from the Fixtures folder with the
 * protoc found in the NuGet package cache.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua.Protobuf;
using Lua.Tests.Protobuf.Fixtures;

namespace Lua.Tests.Protobuf;

/// <summary>Descriptor sets and states for the fixtures under Fixtures/, whose C# classes protoc generated.</summary>
internal static class PbFixtures
{
    /// <summary>
    /// Names a folder in the NuGet cache, so it must equal the restored version of the tools
    /// package. Otherwise ProtocPath points at a file that does not exist.
    /// </summary>
    public const string ProtobufToolsVersion = "3.36.2";

    public static string Folder { get; } = FixtureFolder();

    /// <summary>A descriptor set as protoc -o --include_imports writes it, taken from the generated classes.</summary>
    public static byte[] DescriptorSet(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        var seen = new HashSet<string>();
        foreach (var file in files)
        {
            Add(file);
        }

        return set.ToByteArray();

        // Adds imports before the file that needs them, the order protoc uses. A shared import is
        // visited once per importer, but its name enters the set once, so it is written once.
        void Add(FileDescriptor file)
        {
            foreach (var dependency in file.Dependencies)
            {
                Add(dependency);
            }

            if (seen.Add(file.Name))
            {
                set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
            }
        }
    }

    /// <summary>
    /// Builds a new state per call, so a test may clear or extend its own without affecting others.
    /// The common types come in as an import of the game schema.
    /// </summary>
    public static PbState State()
    {
        var state = new PbState();
        var bytes = DescriptorSet(PbGameReflection.Descriptor, PbLegacyReflection.Descriptor, PbEditionsReflection.Descriptor);
        Assert.True(state.Load(bytes, out var error), error);
        return state;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Runs the protoc that Google.Protobuf.Tools ships, as a game team would, and returns its output file.</summary>
    public static byte[] RunProtoc(params string[] arguments)
    {
        var output = Path.Combine(Path.GetTempPath(), $"pb-{Guid.NewGuid():N}.pb");
        var start = new ProcessStartInfo(ProtocPath()) { WorkingDirectory = Folder, RedirectStandardError = true };
        start.ArgumentList.Add("-o");
        start.ArgumentList.Add(output);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Errors are read to the end before waiting. In the other order, protoc could block on a
        // full pipe while this process waits for it to exit.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        try
        {
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static string ProtocPath()
    {
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var arm = RuntimeInformation.OSArchitecture == Architecture.Arm64;
        // The processor matters just on Linux. Windows and macOS get the x64 build even on Arm
        // machines.
        var (platform, exe) = OperatingSystem.IsWindows() ? ("windows_x64", "protoc.exe")
            : OperatingSystem.IsMacOS() ? ("macosx_x64", "protoc")
            : (arm ? "linux_aarch64" : "linux_x64", "protoc");
        return Path.Combine(packages, "google.protobuf.tools", ProtobufToolsVersion, "tools", platform, exe);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so Fixtures is looked up beside it in
    /// the source tree, not in the build output. Moving this file moves the folder it expects.
    /// </summary>
    private static string FixtureFolder([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures");
}
