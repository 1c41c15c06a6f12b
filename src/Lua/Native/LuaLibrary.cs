using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Lua.Native;

/// <summary>
/// Loads LuaJIT once per process and points the imports of <see cref="LuaNative"/> at it: from the
/// program's folder first (a player's folder carries it), then the system's. On Linux it is loaded
/// with <c>RTLD_GLOBAL</c>, so that Lua C modules loaded later (Lua CJSON) resolve their
/// <c>lua_*</c> symbols against it; on Windows those modules link it by its file name. The
/// environment variable <c>GAMESHELL_LUAJIT</c> names a library file to load instead.
/// </summary>
public static unsafe class LuaLibrary
{
    /// <summary>Environment variable that names the LuaJIT shared library to load.</summary>
    public const string PathVariable = "GAMESHELL_LUAJIT";

    /// <summary>LuaJIT by its file name on this platform, and where the system keeps it.</summary>
    public static readonly NativeLibraryName Name = new(
        "LuaJIT",
        ThisPlatform.Pick("libluajit-5.1.so.2", "lua51.dll"),
        ThisPlatform.Pick<IReadOnlyList<string>>(["libluajit-5.1.so.2"], ["lua51.dll"]));

    private static readonly object _lock = new();
    private static nint _handle;

    /// <summary>The loader's handle of LuaJIT; loads it on first use.</summary>
    public static nint Handle
    {
        get
        {
            EnsureLoaded();
            return _handle;
        }
    }

    /// <summary>
    /// Loads LuaJIT (once). Throws <see cref="DllNotFoundException"/> when it cannot be found and
    /// <see cref="BadImageFormatException"/> when the file found is damaged.
    /// </summary>
    public static void EnsureLoaded()
    {
        if (_handle != 0)
        {
            return;
        }
        lock (_lock)
        {
            if (_handle != 0)
            {
                return;
            }
            var path = Environment.GetEnvironmentVariable(PathVariable);
            Func<nint> open = string.IsNullOrEmpty(path)
                ? () => NativeLibraries.Load(Name, global: true)
                : () => NativeLibraries.LoadFile(Name.Title, path, global: true);
            // A library some other part of the process loaded already cannot be moved.
            var present = string.IsNullOrEmpty(path) ? NativeLibraries.Loaded(Name) : ThisPlatform.Loader.Loaded(path);
            _handle = LuaPlatform.CodePlacement.Load(() => present != 0 ? present : open(), placeable: present == 0);
        }
    }

    /// <summary>
    /// Installs the import resolver when the assembly loads: an optimised caller may bind an import
    /// when it is compiled, before any code of it has run, so the resolver loads LuaJIT itself.
    /// </summary>
#pragma warning disable CA2255 // The resolver must be in place before any import of this assembly is bound.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    /// <summary>
    /// Opens a Lua C module (a shared library whose <c>lua_*</c> symbols are left to the global
    /// LuaJIT) and returns its exported function <paramref name="symbol"/>.
    /// </summary>
    public static delegate* unmanaged<nint, int> OpenModuleFunction(string path, string symbol) => OpenModuleFunction(path, symbol, null);

    /// <summary>As <see cref="OpenModuleFunction(string, string)"/>, naming the module <paramref name="title"/> in a load error.</summary>
    public static delegate* unmanaged<nint, int> OpenModuleFunction(string path, string symbol, string? title)
    {
        EnsureLoaded();
        var module = NativeLibraries.LoadFile(title ?? Path.GetFileName(path), path);
        var fn = Symbol(module, symbol);
        if (fn == 0)
        {
            throw new EntryPointNotFoundException(symbol + " not found in " + path);
        }
        return (delegate* unmanaged<nint, int>)fn;
    }

    /// <summary>A symbol of LuaJIT itself (for the benchmarks and checks), or 0.</summary>
    public static nint Symbol(string symbol) => Symbol(Handle, symbol);

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LuaNative.Lib)
        {
            return 0;
        }
        EnsureLoaded();
        return _handle;
    }

    internal static nint Symbol(nint handle, string symbol) => NativeLibrary.TryGetExport(handle, symbol, out var address) ? address : 0;
}
