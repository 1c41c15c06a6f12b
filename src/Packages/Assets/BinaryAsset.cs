namespace Packages.Assets;

/// <summary>Any other file of the package, as its bytes.</summary>
public sealed class BinaryAsset(string name, string address, byte[] bytes)
{
    public string Name { get; } = name;

    public string Address { get; } = address;

    public byte[] Bytes { get; } = bytes;

    public override string ToString() => Name;
}
