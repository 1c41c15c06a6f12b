using Engine.Routines;

namespace Packages;

/// <summary>The removal of cache files that the active manifest no longer uses.</summary>
public sealed class ClearCacheOperation : Operation
{
    internal ClearCacheOperation()
    {
    }

    public int FilesRemoved { get; internal set; }

    public long BytesRemoved { get; internal set; }
}
