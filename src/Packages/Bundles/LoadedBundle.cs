using Packages.Manifest;

namespace Packages.Bundles;

/// <summary>A bundle in memory with the number of live handles of its assets (main thread only).</summary>
internal sealed class LoadedBundle(BundleInfo info)
{
    public BundleInfo Info { get; } = info;

    public int RefCount { get; set; }

    public BundleReader? Reader { get; set; }

    /// <summary>The open in progress (read from disk, or fetched first), shared by every waiting load.</summary>
    public Task<BundleReader>? Opening { get; set; }

    public bool Unloaded { get; set; }

    /// <summary>Decoded objects by address and requested type: one object per asset while loaded.</summary>
    public Dictionary<(string Address, Type Type), object?> Objects { get; } = [];
}
