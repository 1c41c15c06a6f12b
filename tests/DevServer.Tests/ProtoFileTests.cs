using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DevServer.Game.Proto;
using Google.Protobuf.Reflection;

namespace DevServer.Tests;

public sealed class ProtoFileTests
{
    /// <summary>content/Proto/game.proto, found from this source file.</summary>
    public static string ProtoFile([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "content", "Proto", "game.proto"));

    private static string Protoc()
    {
        var tools = typeof(ProtoFileTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ProtobufTools").Value!;
        var platform = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
        var protoc = Path.Combine(tools, "tools", platform, "protoc");
        if (!OperatingSystem.IsWindows())
        {
            // NuGet unpacks the binary without its execute bit.
            File.SetUnixFileMode(protoc, File.GetUnixFileMode(protoc) | UnixFileMode.UserExecute);
        }
        return protoc;
    }

    [Fact]
    public void The_server_classes_are_generated_from_the_current_proto_file()
    {
        var output = Path.Combine(Path.GetTempPath(), "game-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(Protoc()) { RedirectStandardError = true };
        start.ArgumentList.Add("-I" + Path.GetDirectoryName(ProtoFile()));
        start.ArgumentList.Add("-o" + output);
        start.ArgumentList.Add("game.proto");
        using (var process = Process.Start(start)!)
        {
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, errors);
        }
        var compiled = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(output));
        File.Delete(output);

        var generated = FileDescriptorProto.Parser.ParseFrom(GameReflection.Descriptor.SerializedData);
        // The generator embeds the descriptor without JSON names; protoc -o adds them.
        foreach (var field in Single(compiled).MessageType.SelectMany(m => m.Field))
        {
            field.ClearJsonName();
        }
        // When they differ, tools/DevServer/Game/Proto/Game.cs is stale: run its generate.sh.
        Assert.Equal(generated.ToString(), Single(compiled).ToString());
    }

    private static FileDescriptorProto Single(FileDescriptorSet set) => Assert.Single(set.File);
}
