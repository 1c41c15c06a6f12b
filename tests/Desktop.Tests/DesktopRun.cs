using Engine.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// One run of the program in this process on a copy of the repository's content, in a throwaway
/// folder, with every main-thread log entry recorded and handed to a reaction as it comes.
/// </summary>
public sealed class DesktopRun : IDisposable
{
    public DesktopRun()
    {
        Folder = Directory.CreateTempSubdirectory("desktop-run-").FullName;
        Content = Path.Combine(Folder, "content");
        Copy(RepositoryContent(), Content);
    }

    public string Folder { get; }

    /// <summary>The content copy the run reads (and a test may edit).</summary>
    public string Content { get; }

    public string Persistent => Path.Combine(Folder, "data");

    /// <summary>Every entry seen, as "Kind:condition", in order.</summary>
    public List<string> Lines { get; } = [];

    /// <summary>Entries of exception kind with their stack traces.</summary>
    public List<string> Exceptions { get; } = [];

    public string Script(string relative) => Path.Combine(Content, "Assets", "Art", "_Lua", relative);

    public string Template(string relative) => Path.Combine(Content, "Assets", "Art", "UI", relative);

    /// <summary>How many entries so far start with the text.</summary>
    public int Count(string start) => Lines.Count(l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Runs the program; <paramref name="react"/> sees each entry on the main thread and may edit files or quit.</summary>
    public int Run(DesktopOptions options, Action<string, LogKind>? react = null)
    {
        LogHandler handler = (condition, stack, kind) =>
        {
            Lines.Add(kind + ":" + condition);
            if (kind == LogKind.Exception)
            {
                Exceptions.Add(condition + "\n" + stack);
            }
            react?.Invoke(condition, kind);
        };
        Log.MessageReceived += handler;
        try
        {
            return ShellHost.Run(options);
        }
        finally
        {
            Log.MessageReceived -= handler;
        }
    }

    public DesktopOptions Options(bool dev = false, bool watch = false, long frames = 900, bool devPauses = false) => new()
    {
        DevPauses = devPauses,
        Headless = true,
        Frames = frames,
        PersistentDataPath = Persistent,
        Sdk = "privacy=agree,login=auto",
        ContentPath = Content,
        Dev = dev,
        Watch = watch,
    };

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Found from this source file, so any build folder works.
    public static string RepositoryContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
