using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Shell.Tests.App;

/// <summary>The repository's content folder (built-in resources and scenes) as the program ships it.</summary>
internal static class ShippedContent
{
    public static string Root { get; } = FindRoot();

    public static string Resources => Path.Combine(Root, "content", "Resources");

    public static string Scenes => Path.Combine(Root, "content", "Scenes");

    /// <summary>Points the built-in resources at the shipped folder; dispose to point them back at the engine's data folder.</summary>
    public static IDisposable UseShippedResources()
    {
        BuiltinResources.Root = Resources;
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => BuiltinResources.ResetRoot();
    }

    // From this source file's folder, where the build was made, then from the test binaries.
    private static string FindRoot([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(source), AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(start))
            {
                continue;
            }
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new DirectoryNotFoundException("the repository root (GameShell.slnx) is not above " + AppContext.BaseDirectory);
    }
}
