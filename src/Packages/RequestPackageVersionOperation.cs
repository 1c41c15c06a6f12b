using Engine.Routines;

namespace Packages;

/// <summary>A request of the newest package version from the CDN.</summary>
public sealed class RequestPackageVersionOperation : Operation
{
    internal RequestPackageVersionOperation()
    {
    }

    /// <summary>The remote version, once succeeded.</summary>
    public string PackageVersion { get; internal set; } = "";
}
