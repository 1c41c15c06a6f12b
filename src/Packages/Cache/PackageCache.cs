using System.Text;
using Packages.Manifest;

namespace Packages.Cache;

/// <summary>
/// A package's folder under persistent data: verified bundle files in "Files", partial downloads in
/// "Temp" (kept between runs so a download resumes), verified manifests in "Manifests", and the
/// locally recorded version in "version.txt". Every write lands under a temporary name first and
/// is renamed into place, so a crash never leaves a half-written file under its real name.
/// </summary>
public sealed class PackageCache
{
    public PackageCache(string root)
    {
        Root = root;
        FilesDir = Path.Combine(root, "Files");
        TempDir = Path.Combine(root, "Temp");
        ManifestsDir = Path.Combine(root, "Manifests");
        Directory.CreateDirectory(FilesDir);
        Directory.CreateDirectory(TempDir);
        Directory.CreateDirectory(ManifestsDir);
    }

    public string Root { get; }

    public string FilesDir { get; }

    public string TempDir { get; }

    public string ManifestsDir { get; }

    public string RecordPath => Path.Combine(Root, "update-record.jsonl");

    private string VersionPath => Path.Combine(Root, "version.txt");

    /// <summary>The path of a cached bundle file; the name must already be checked as safe.</summary>
    public string FilePath(string fileName) => Path.Combine(FilesDir, Checked(fileName));

    public string PartPath(string fileName) => Path.Combine(TempDir, Checked(fileName) + ".part");

    /// <summary>Every cached file with its size: one directory listing, no reads.</summary>
    public Dictionary<string, long> ListFiles()
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var f in new DirectoryInfo(FilesDir).EnumerateFiles())
        {
            result[f.Name] = f.Length;
        }
        return result;
    }

    /// <summary>The version recorded as the local one, or null.</summary>
    public string? ReadRecordedVersion()
    {
        try
        {
            var v = File.ReadAllText(VersionPath, Encoding.UTF8).Trim();
            return PackageManifest.IsValidVersion(v) ? v : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void RecordVersion(string version)
    {
        if (!PackageManifest.IsValidVersion(version))
        {
            throw new ArgumentException("not a valid version text: " + version, nameof(version));
        }
        WriteAtomic(VersionPath, Encoding.UTF8.GetBytes(version));
    }

    /// <summary>Reads a cached manifest and its signature, or null when either is missing.</summary>
    public (byte[] Manifest, byte[] Signature)? ReadManifest(string packageName, string version)
    {
        var m = Path.Combine(ManifestsDir, PackageManifest.ManifestFileName(packageName, version));
        var s = Path.Combine(ManifestsDir, PackageManifest.SignatureFileName(packageName, version));
        try
        {
            return File.Exists(m) && File.Exists(s) ? (File.ReadAllBytes(m), File.ReadAllBytes(s)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Stores a verified manifest; the signature goes first so a manifest never stands alone.</summary>
    public void WriteManifest(string packageName, string version, byte[] manifest, byte[] signature)
    {
        WriteAtomic(Path.Combine(ManifestsDir, PackageManifest.SignatureFileName(packageName, version)), signature);
        WriteAtomic(Path.Combine(ManifestsDir, PackageManifest.ManifestFileName(packageName, version)), manifest);
    }

    /// <summary>Writes a file by writing a temporary file beside it and renaming it over the target.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Checked(string fileName) =>
        PackageManifest.IsSafeFileName(fileName) ? fileName : throw new ArgumentException("unsafe file name: " + fileName, nameof(fileName));
}
