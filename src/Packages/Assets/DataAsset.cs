namespace Packages.Assets;

/// <summary>
/// Base of the package's file-backed asset kinds that the engine has no richer type for yet
/// (audio clips, materials, animation clips and controllers): the file's name, address and bytes.
/// </summary>
public abstract class DataAsset(string name, string address, byte[] bytes)
{
    public string Name { get; } = name;

    public string Address { get; } = address;

    public byte[] Bytes { get; } = bytes;

    public override string ToString() => Name;
}
