namespace Packages.Assets;

/// <summary>What a decoder gets: the asset's address, its name (file name without extension) and bytes.</summary>
public sealed record AssetSource(string Address, string Name, byte[] Bytes)
{
    /// <summary>The extension with its dot, lower case (".png").</summary>
    public string Extension => Path.GetExtension(Address).ToLowerInvariant();
}
