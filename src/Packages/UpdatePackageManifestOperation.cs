using Engine.Routines;

namespace Packages;

/// <summary>A manifest update: on success the package's active manifest is the requested version.</summary>
public sealed class UpdatePackageManifestOperation : Operation
{
    private readonly AssetPackage _package;

    internal UpdatePackageManifestOperation(AssetPackage package, string version, string installedVersion)
    {
        _package = package;
        PackageVersion = version;
        InstalledVersion = installedVersion;
    }

    public string PackageVersion { get; }

    /// <summary>The version installed when the update started ("" when there was none).</summary>
    public string InstalledVersion { get; }

    /// <summary>The update failed because the manifest was published before the installed one's.</summary>
    public bool RefusedAsOlder { get; internal set; }

    /// <summary>How far the update got: kept at its last value when it failed (the operation's own progress reads 1 once done).</summary>
    public float ManifestProgress { get; private set; }

    /// <summary>Records the updated version as the local one, so the next start initialises with it.</summary>
    public void SavePackageVersion()
    {
        if (!Succeeded)
        {
            throw new InvalidOperationException("the manifest update has not succeeded; nothing to record");
        }
        _package.RecordVersion(PackageVersion);
    }

    internal void SetProgress(float p)
    {
        ManifestProgress = p;
        Report(p);
    }

    internal void Succeed()
    {
        ManifestProgress = 1f;
        Finish();
    }
}
