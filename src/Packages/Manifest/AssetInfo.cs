namespace Packages.Manifest;

/// <summary>One asset of a manifest: its address and the index of the bundle that holds it.</summary>
public sealed class AssetInfo
{
    /// <summary>The full address, e.g. "Assets/Art/_Lua/Init.lua".</summary>
    public string Address { get; set; } = "";

    /// <summary>Index into <see cref="PackageManifest.Bundles"/>.</summary>
    public int Bundle { get; set; }
}
