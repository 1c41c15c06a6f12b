/*
 * Checks that the published Linux archive runs from its own folder instead of leaning on packages
 * installed on the machine. One test is static: it asks ldd where the program and each shipped
 * library would load their dependencies from. The other is live: it starts the program with
 * Debian's copies hidden, waits for the updated content, then reads the process's memory map to
 * see which files were loaded. Both take the archive from the shared publish and unpack a fresh
 * copy, deleted when the test ends.
 */
using System.Text.RegularExpressions;

namespace PlayerBuild.Tests;

[Collection(PlayerBuildCollection.Name)]
public sealed partial class LinuxBuildTests(PublishedBuilds builds)
{
    // What every Linux desktop has: the C and C++ runtimes, zlib, TLS, ICU, and the graphics and
    // sound stack of the machine itself. Everything else must come with the game.
    private static readonly string[] BaseSystem =
    [
        "linux-vdso", "ld-linux-x86-64", "libc.so", "libm.so", "libdl.so", "libpthread.so", "librt.so",
        "libstdc++.so", "libgcc_s.so", "libz.so", "libssl.so", "libcrypto.so", "libicu",
        "libGL", "libEGL", "libX", "libxcb", "libasound",
    ];

    // The Debian packages' own files, hidden in the test's mount namespace so only the build's copies can load.
    private static readonly string[] DebianNatives =
    [
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0",
        "/usr/lib/x86_64-linux-gnu/liblua5.1-cjson.so.0.0.0",
        "/usr/lib/x86_64-linux-gnu/libchipmunk.so.7.0.3",
    ];

    [Fact]
    public void Every_library_outside_the_base_system_is_inside_the_folder()
    {
        using var build = Unpacked.Archive(builds.LinuxArchive);
        foreach (var name in new[] { "GameShell", "libluajit-5.1.so.2", "cjson.so", "libchipmunk.so.7", "libraylib.so", "Data/shell.json" })
        {
            Assert.True(File.Exists(Path.Combine(build.Folder, name)), name + " is missing from the Linux build");
        }
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(build.Folder, "Data", "Fonts"), "*.ttf"));
        var outside = new List<string>();
        // The pattern also takes versioned names such as libluajit-5.1.so.2. The program has no
        // such ending, so it is added by hand.
        foreach (var library in Directory.GetFiles(build.Folder, "*.so*").Append(Path.Combine(build.Folder, "GameShell")))
        {
            // LD_LIBRARY_PATH is overridden so that the setting of the shell running the tests
            // does not decide where ldd finds a library.
            var (code, output) = PublishedBuilds.Run("ldd", [library], environment: new Dictionary<string, string?> { ["LD_LIBRARY_PATH"] = "" });
            if (code != 0 && output.Contains("not a dynamic executable", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (Match m in LddLine().Matches(output))
            {
                var (needed, resolved) = (m.Groups["name"].Value, m.Groups["path"].Value);
                // The added slash keeps a neighbouring folder whose name merely begins the same
                // from counting as inside. A path of "not found" is not inside either, so a
                // missing library is reported unless its name is in the base system.
                var inside = resolved.StartsWith(build.Folder + "/", StringComparison.Ordinal);
                // Names match by their beginning: "libc.so" covers libc.so.6, and "libX" covers
                // libX11.so.6.
                if (!inside && !BaseSystem.Any(b => needed.StartsWith(b, StringComparison.Ordinal)))
                {
                    outside.Add(Path.GetFileName(library) + " needs " + needed + " => " + resolved);
                }
            }
        }
        Assert.True(outside.Count == 0, "libraries from outside the folder and the base system:\n" + string.Join("\n", outside));
    }

    [Fact]
    public async Task Starts_on_its_own_libraries_and_updates_to_the_second_version()
    {
        using var build = Unpacked.Archive(builds.LinuxArchive);
        await using var cdn = await SecondVersionCdn.StartAsync(builds.Repository);
        // Debian's copies are made unreadable inside the program's own mount namespace only.
        var hide = string.Join("; ", DebianNatives.Where(File.Exists).Select(f => "mount --bind /dev/null " + f));
        // Not root: a user namespace of its own gives the mount namespace.
        string[] unshare = Environment.UserName == "root" ? ["-m"] : ["-r", "-m"];
        // Bash takes "player" as $0 and the rest as "$@", so the game's arguments need no quoting.
        // Neither unshare nor exec forks here, so the game keeps the process id that was started;
        // the maps file and the signal below rely on that.
        using var program = new PlayerProcess("unshare",
            [.. unshare, "--propagation", "private", "bash", "-c", hide + "; exec \"$@\"", "player",
             Path.Combine(build.Folder, "GameShell"), "--headless", "--oss", cdn.BaseUrl, "--persistent-data", build.Data, "--sdk", "privacy=agree,login=auto"],
            new Dictionary<string, string?> { ["LD_LIBRARY_PATH"] = "", ["DOTNET_ROOT"] = null, ["GAMESHELL_LUAJIT"] = null });
        Assert.True(program.WaitFor("first screen shown, resource version " + SecondVersionCdn.Version, TimeSpan.FromSeconds(90)), program.Output);
        // Read while the program still runs, and after its first screen, when the libraries
        // checked below have been loaded.
        var maps = File.ReadAllText("/proc/" + program.Id + "/maps");
        foreach (var library in new[] { "libluajit-5.1.so.2", "cjson.so", "libchipmunk.so.7", "libraylib.so" })
        {
            Assert.Contains(Path.Combine(build.Folder, library), maps);
        }
        Assert.DoesNotContain("/usr/lib/x86_64-linux-gnu/libluajit", maps);
        Assert.Contains("JIT on", program.Output);
        // 143 is 128 + 15, the usual exit code for an end by SIGTERM.
        Assert.Equal(143, program.Terminate(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// "libz.so.1 =&gt; /lib/libz.so.1 (0x...)" gives the name libz.so.1 and the path without the
    /// address. "not found" has to come first, or \S+ would take just "not". Lines without an arrow
    /// do not match.
    /// </summary>
    [GeneratedRegex(@"^\s*(?<name>\S+) => (?<path>not found|\S+)", RegexOptions.Multiline)]
    private static partial Regex LddLine();
}
