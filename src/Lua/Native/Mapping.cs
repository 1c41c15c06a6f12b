namespace Lua.Native;

/// <summary>One line of the process's memory map: [<see cref="Start"/>, <see cref="End"/>), its access and its file.</summary>
internal readonly record struct Mapping(long Start, long End, string Perms, string Path);
