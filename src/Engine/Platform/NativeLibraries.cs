namespace Engine.Platform;

/// <summary>
/// Finds the program's native libraries: in its own folder first (a player's folder carries
/// them), then where the system keeps them (a development run uses the system's packages). When
/// none loads, the error names the library, every place looked and each loader's reason.
/// </summary>
public static class NativeLibraries
{
    private const string Incomplete = "the game's folder is incomplete: unpack it again";

    /// <summary>
    /// Loads <paramref name="library"/> from <paramref name="folder"/> (default: the program's own)
    /// or the system. Throws <see cref="DllNotFoundException"/> when it is nowhere to be loaded and
    /// <see cref="BadImageFormatException"/> when the file found is damaged.
    /// </summary>
    public static nint Load(NativeLibraryName library, bool global = false, string? folder = null, INativeLoader? loader = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        loader ??= ThisPlatform.Loader;
        var places = new List<(string Where, string Note)>();
        var dir = FolderOf(folder);
        var local = Path.Combine(dir, library.File);
        if (File.Exists(local))
        {
            var attempt = Try(loader, library, local, global);
            if (attempt.Handle != 0)
            {
                return attempt.Handle;
            }
            places.Add((dir, attempt.Reason));
        }
        else
        {
            places.Add((dir, "not there"));
        }
        var searched = new List<string>();
        foreach (var name in library.System)
        {
            if (Path.IsPathRooted(name) && !File.Exists(name))
            {
                places.Add((Path.GetDirectoryName(name) + Path.DirectorySeparatorChar, "not there"));
                continue;
            }
            var attempt = Try(loader, library, name, global);
            if (attempt.Handle != 0)
            {
                return attempt.Handle;
            }
            if (Path.IsPathRooted(name))
            {
                places.Add((name, attempt.Reason));
            }
            else
            {
                searched.Add(attempt.Reason);
            }
        }
        if (searched.Count > 0)
        {
            places.Add((ThisPlatform.Pick("the system's library path", "the system's DLL search path"), string.Join("; ", searched)));
        }
        throw new DllNotFoundException(library.Title + " (" + library.File + ") could not be loaded: looked in "
            + Join(places.Select(p => p.Where + " (" + p.Note + ")").ToList()) + "; " + Incomplete);
    }

    /// <summary>Loads the file a setting names, instead of searching; the same errors as <see cref="Load"/>.</summary>
    public static nint LoadFile(string title, string path, bool global = false, INativeLoader? loader = null)
    {
        loader ??= ThisPlatform.Loader;
        var attempt = Try(loader, new NativeLibraryName(title, path, []), path, global);
        if (attempt.Handle != 0)
        {
            return attempt.Handle;
        }
        throw new DllNotFoundException(title + " (" + path + ") could not be loaded: " + attempt.Reason);
    }

    /// <summary>The library's handle when something in the process loaded it already (from the folder or the system), else 0.</summary>
    public static nint Loaded(NativeLibraryName library, string? folder = null, INativeLoader? loader = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        loader ??= ThisPlatform.Loader;
        var local = Path.Combine(FolderOf(folder), library.File);
        if (File.Exists(local) && loader.Loaded(local) is var mine and not 0)
        {
            return mine;
        }
        foreach (var name in library.System)
        {
            if (loader.Loaded(name) is var theirs and not 0)
            {
                return theirs;
            }
        }
        return 0;
    }

    /// <summary>Where the library would come from, without loading it: its file in the folder when there, else its first system name.</summary>
    public static string Locate(NativeLibraryName library, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        var local = Path.Combine(FolderOf(folder), library.File);
        if (File.Exists(local))
        {
            return local;
        }
        return library.System.FirstOrDefault(n => !Path.IsPathRooted(n) || File.Exists(n)) ?? library.System.FirstOrDefault() ?? local;
    }

    private static NativeLoadAttempt Try(INativeLoader loader, NativeLibraryName library, string path, bool global)
    {
        var attempt = loader.Open(path, global);
        if (attempt.Handle == 0 && attempt.Damaged)
        {
            throw new BadImageFormatException(library.Title + " (" + path + ") is damaged: " + attempt.Reason + "; " + Incomplete, path);
        }
        return attempt;
    }

    private static string FolderOf(string? folder)
    {
        var dir = folder ?? AppContext.BaseDirectory;
        return dir.EndsWith(Path.DirectorySeparatorChar) || dir.EndsWith(Path.AltDirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
    }

    private static string Join(List<string> parts) =>
        parts.Count <= 1 ? string.Concat(parts) : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
}
