namespace Packages;

/// <summary>Answers whether a package file is shipped inside the program (and so needs no download).</summary>
public interface IBuiltinQueryServices
{
    /// <summary>True when the program carries the file; fileCRC is the manifest's CRC-32 text.</summary>
    bool Query(string packageName, string fileName, string fileCRC);
}
