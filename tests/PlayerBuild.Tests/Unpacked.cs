/*
 * Unpacks a build's archive into a temporary folder and deletes it on Dispose. Archive chooses the
 * unpacker by the file's ending and insists on a single top folder before it returns an instance.
 * The game's data folder lies beside the unpacked build, so what a run saves stays out of the
 * build yet goes with the same delete.
 */
using System.IO.Compression;

namespace PlayerBuild.Tests;

/// <summary>An archive of a build unpacked into an empty folder of its own, as a player unpacks it.</summary>
internal sealed class Unpacked : IDisposable
{
    private readonly string _root;

    private Unpacked(string root, string folder)
    {
        _root = root;
        Folder = folder;
    }

    /// <summary>The build's one top folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Reading this creates the folder; later reads return the same one.
    /// </summary>
    public string Data => Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;

    public static Unpacked Archive(string archive)
    {
        var root = Directory.CreateTempSubdirectory("gameshell-player-").FullName;
        var into = Path.Combine(root, "unpacked");
        Directory.CreateDirectory(into);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.ExtractToDirectory(archive, into);
        }
        else
        {
            // tar keeps the program's execute bit.
            var (code, output) = PublishedBuilds.Run("tar", ["-xzf", archive, "-C", into]);
            Assert.True(code == 0, "tar: " + output);
        }
        var top = Directory.GetDirectories(into);
        Assert.True(top.Length == 1 && Directory.GetFiles(into).Length == 0, archive + " must unpack to one folder, it holds: "
            + string.Join(", ", Directory.EnumerateFileSystemEntries(into).Select(Path.GetFileName)));
        return new Unpacked(root, top[0]);
    }

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still in use, must not fail a test that has
            // passed.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
