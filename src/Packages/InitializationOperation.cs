using Engine.Routines;

namespace Packages;

/// <summary>The initialisation of a package; <see cref="Operation.Error"/> says why it failed.</summary>
public sealed class InitializationOperation : Operation
{
    internal InitializationOperation()
    {
    }

    /// <summary>The version that became active (empty when the package has no local version at all).</summary>
    public string PackageVersion { get; internal set; } = "";
}
