using System.Runtime.CompilerServices;

namespace Shell.Tests.Script.Loading;

/// <summary>The repository's content folder: the sample scripts, scenes and built-in files the tests run for real.</summary>
internal static class SampleContent
{
    public static string Root { get; } = Find();

    public static string Scripts => Path.Combine(Root, "Assets", "Art", "_Lua");

    public static string GameScene => File.ReadAllText(Path.Combine(Root, "Scenes", "Game.json"));

    /// <summary>Copies a folder of the content (files followed through links) under target.</summary>
    public static void CopyTree(string relative, string target)
    {
        var source = Path.Combine(Root, relative);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.WriteAllBytes(dest, File.ReadAllBytes(file));
        }
    }

    private static string Find([CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "Scenes", "Init.json")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/ not found above " + here), "content");
    }
}
