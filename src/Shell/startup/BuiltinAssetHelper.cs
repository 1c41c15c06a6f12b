namespace Shell.Startup;

/// <summary>Answers from the "BuildinFileManifest" asset whether a package file ships with the program.</summary>
public static class BuiltinAssetHelper
{
    private static bool _isInit;
    private static readonly Dictionary<string, PackageQuery> _packages = new(10);

    /// <summary>The shipped files of one package, by file name.</summary>
    public sealed class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new(1000);
    }

    /// <summary>Builds the lookup tables once; a failed build is not tried again.</summary>
    public static void Init()
    {
        if (_isInit)
        {
            return;
        }
        _isInit = true;
        var manifest = BuildinFileManifest.Load();
        if (manifest is null)
        {
            return;
        }
        foreach (var element in manifest.BuildinFiles)
        {
            if (!_packages.TryGetValue(element.PackageName, out var query))
            {
                query = new PackageQuery();
                _packages.Add(element.PackageName, query);
            }
            query.Elements.Add(element.FileName, element);
        }
    }

    public static bool FileExists(string packageName, string fileName, string fileCRC32)
    {
        if (!_isInit)
        {
            Init();
        }
        if (!_packages.TryGetValue(packageName, out var query) || !query.Elements.TryGetValue(fileName, out var element))
        {
            return false;
        }
        return !GameQueryServices.CompareFileCRC || element.FileCRC32 == fileCRC32;
    }

    /// <summary>Forgets the tables, so the next query reads the asset again (tests that swap it).</summary>
    internal static void Reset()
    {
        _isInit = false;
        _packages.Clear();
    }
}
