using System.Text.Json.Serialization;

namespace Packages.Manifest;

/// <summary>One bundle file of a manifest: what it is called, and how to check it.</summary>
public sealed class BundleInfo
{
    /// <summary>The group the bundle holds (the packer's grouping rule names it).</summary>
    public string Name { get; set; } = "";

    /// <summary>The file name on the CDN and in the cache, from the content hash.</summary>
    public string FileName { get; set; } = "";

    public long Size { get; set; }

    /// <summary>CRC-32 of the file as 8 lower-case hexadecimal digits.</summary>
    [JsonPropertyName("CRC32")]
    public string Crc32 { get; set; } = "";

    /// <summary>SHA-256 of the file as 64 lower-case hexadecimal digits.</summary>
    [JsonPropertyName("SHA256")]
    public string Sha256 { get; set; } = "";
}
