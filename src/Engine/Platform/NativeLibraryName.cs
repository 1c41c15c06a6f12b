namespace Engine.Platform;

/// <summary>
/// A native library the program loads: its name for people, the file name it has in the program's
/// folder, and where the system keeps it (names the loader's own search finds, or full paths).
/// </summary>
public sealed record NativeLibraryName(string Title, string File, IReadOnlyList<string> System);
