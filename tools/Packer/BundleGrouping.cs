namespace Packer;

/// <summary>
/// How the packer groups asset files into bundles when no explicit rule matches: one bundle per
/// folder (the default: a change touches one folder's bundle), one per file, or one per folder
/// directly under "Assets/Art/".
/// </summary>
public enum BundleGrouping
{
    Folder,
    File,
    TopFolder,
}
