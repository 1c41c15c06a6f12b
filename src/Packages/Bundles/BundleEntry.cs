namespace Packages.Bundles;

/// <summary>One asset inside a bundle file: its address and its plain bytes.</summary>
public sealed record BundleEntry(string Address, byte[] Bytes);
