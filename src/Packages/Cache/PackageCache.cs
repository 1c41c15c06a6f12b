using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Packages.Manifest;

namespace Packages.Cache;

/// <summary>
/// A package's folder under persistent data: verified bundle files in "Files", partial downloads in
/// "Temp" (kept between runs so a download resumes), verified manifests in "Manifests", and the
/// locally recorded version in "version.txt". Every write lands under a temporary name first and
/// is renamed into place, so a crash never leaves a half-written file under its real name.
/// A verified file carries a stamp: its modification time is set to a value derived from its
/// CRC-32. Any write to the file moves that time to "now", so a file whose size and time still
/// match is the file that was verified and needs no reading; any other is read and checked in full.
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

    /// <summary>Every cached file with its size and modification time: one directory listing, no reads.</summary>
    public Dictionary<string, (long Size, DateTime WrittenUtc)> ListFiles()
    {
        var result = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        foreach (var f in new DirectoryInfo(FilesDir).EnumerateFiles())
        {
            // Both values come from the one status call the listing makes per file.
            result[f.Name] = (f.Length, f.LastWriteTimeUtc);
        }
        return result;
    }

    // Whole even seconds over 68 years: file systems that keep times coarsely (2 s) keep it exactly.
    private static readonly DateTime _stampBase = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The modification time a verified copy of a bundle file carries.</summary>
    public static DateTime StampOf(BundleInfo file)
    {
        var crc = uint.TryParse(file.Crc32, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) ? v : 0u;
        return _stampBase.AddSeconds(2.0 * (crc & 0x3FFFFFFF));
    }

    /// <summary>Whether a listed file still carries the stamp its verification gave it.</summary>
    public static bool IsStamped((long Size, DateTime WrittenUtc) listed, BundleInfo file) =>
        listed.Size == file.Size && listed.WrittenUtc == StampOf(file);

    /// <summary>Stamps a file that has just been checked; a file that cannot be stamped is checked in full next time.</summary>
    public static void Stamp(string path, BundleInfo file)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, StampOf(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }

    /// <summary>Reads a file and checks its size, CRC-32 and SHA-256 against the manifest: null when it passes, else why not.</summary>
    public static string? CheckFile(string path, BundleInfo file)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(128 * 1024);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            if (fs.Length != file.Size)
            {
                return "it has " + fs.Length + " bytes, the manifest says " + file.Size;
            }
            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            int n;
            while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                sha.AppendData(buffer, 0, n);
            }
            var crcText = crc.GetCurrentHashAsUInt32().ToString("x8", CultureInfo.InvariantCulture);
            if (crcText != file.Crc32)
            {
                return "CRC-32 " + crcText + ", expected " + file.Crc32;
            }
            var shaText = Convert.ToHexStringLower(sha.GetHashAndReset());
            return shaText == file.Sha256 ? null : "SHA-256 " + shaText + ", expected " + file.Sha256;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + ex.Message;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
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
