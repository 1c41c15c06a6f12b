namespace Packages.Tests.Support;

/// <summary>A folder under /tmp removed with the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string tag = "pkg")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), tag + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name)
    {
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
