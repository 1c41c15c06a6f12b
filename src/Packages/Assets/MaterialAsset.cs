namespace Packages.Assets;

/// <summary>A material description file (".mat").</summary>
public sealed class MaterialAsset(string name, string address, byte[] bytes) : DataAsset(name, address, bytes);
