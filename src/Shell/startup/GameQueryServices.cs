using Packages;

namespace Shell.Startup;

/// <summary>The package's built-in query: a file ships with the program when the built-in file list names it.</summary>
public sealed class GameQueryServices : IBuiltinQueryServices
{
    /// <summary>Whether the CRC text must match too; nothing in the shell sets it.</summary>
    public static bool CompareFileCRC;

    public bool Query(string packageName, string fileName, string fileCRC) => BuiltinAssetHelper.FileExists(packageName, fileName, fileCRC);
}
