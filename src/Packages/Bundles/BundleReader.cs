namespace Packages.Bundles;

/// <summary>The opened index of one bundle file held in memory; any thread may read it.</summary>
public sealed class BundleReader
{
    private readonly byte[] _file;
    private readonly long _dataStart;
    private readonly Dictionary<string, (long Offset, int Plain, int Stored, byte Codec)> _index;

    internal BundleReader(byte[] file)
    {
        _file = file;
        _index = BundleFile.ReadIndex(file, out _dataStart);
    }

    public IEnumerable<string> Addresses => _index.Keys;

    public bool Contains(string address) => _index.ContainsKey(address);

    /// <summary>The plain bytes of an asset, or null when the bundle does not hold it.</summary>
    public byte[]? Read(string address) =>
        _index.TryGetValue(address, out var e) ? BundleFile.Extract(_file, _dataStart, e) : null;
}
