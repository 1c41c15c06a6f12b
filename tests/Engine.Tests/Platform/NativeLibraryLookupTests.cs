using Engine.Physics2D.Native;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// The program's native libraries come from its own folder first, then the system's; a library that
/// is nowhere, or damaged, is reported with every place looked and the loader's own reason.
/// </summary>
public sealed class NativeLibraryLookupTests : IDisposable
{
    private const string SystemChipmunk = "/usr/lib/x86_64-linux-gnu/libchipmunk.so.7";

    private readonly string _folder = Directory.CreateTempSubdirectory("gs-natives-").FullName + "/";

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_copy_in_the_folder_is_loaded_rather_than_the_systems()
    {
        File.Copy(SystemChipmunk, _folder + "libchipmunk.so.7");

        var handle = NativeLibraries.Load(ChipmunkLibrary.Name, folder: _folder);

        Assert.True(System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "cpSpaceNew", out var fn));
        Assert.Equal(_folder + "libchipmunk.so.7", ThisPlatform.Loader.FileOf(fn));
        Assert.Contains(File.ReadLines("/proc/self/maps"), l => l.EndsWith(_folder + "libchipmunk.so.7", StringComparison.Ordinal));
    }

    [Fact]
    public void A_library_that_is_nowhere_names_every_place_looked_and_the_loaders_reason()
    {
        var searched = new NativeLibraryName("Test library", "libgs-absent.so.1", ["libgs-absent.so.1"]);
        var byPath = new NativeLibraryName("Test module", "gs-absent.so", ["/usr/lib/gs-absent/gs-absent.so"]);

        var e1 = Assert.Throws<DllNotFoundException>(() => NativeLibraries.Load(searched, folder: _folder));
        var e2 = Assert.Throws<DllNotFoundException>(() => NativeLibraries.Load(byPath, folder: _folder));

        Assert.Equal("Test library (libgs-absent.so.1) could not be loaded: looked in " + _folder + " (not there) and the system's library path"
            + " (libgs-absent.so.1: cannot open shared object file: No such file or directory); the game's folder is incomplete: unpack it again", e1.Message);
        Assert.Equal("Test module (gs-absent.so) could not be loaded: looked in " + _folder + " (not there) and /usr/lib/gs-absent/ (not there);"
            + " the game's folder is incomplete: unpack it again", e2.Message);
    }

    [Theory]
    [InlineData("truncated", "file too short")]
    [InlineData("cut", "")]
    [InlineData("text", "invalid ELF header")]
    public void A_damaged_file_in_the_folder_is_reported_by_name_not_passed_over(string damage, string reason)
    {
        var path = _folder + "libchipmunk.so.7";
        var bytes = File.ReadAllBytes(SystemChipmunk);
        File.WriteAllBytes(path, damage switch
        {
            "truncated" => bytes[..32],
            "cut" => bytes[..(bytes.Length / 3)],
            _ => System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a library\n", 20))),
        });

        var e = Assert.Throws<BadImageFormatException>(() => NativeLibraries.Load(ChipmunkLibrary.Name, folder: _folder));

        Assert.Equal(path, e.FileName);
        Assert.StartsWith("Chipmunk2D (" + path + ") is damaged: " + path + ": ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.EndsWith("; the game's folder is incomplete: unpack it again", e.Message);
    }
}
