namespace Packages.Tests.Support;

/// <summary>Built-in query over a fixed set of shipped file names.</summary>
public sealed class TestBuiltin(IEnumerable<string> files) : IBuiltinQueryServices
{
    private readonly HashSet<string> _files = [.. files];

    public bool Query(string packageName, string fileName, string fileCRC) => _files.Contains(fileName);
}
