using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Lua.Native;

/// <summary>
/// Loads LuaJIT once per process with <c>dlopen(RTLD_NOW | RTLD_GLOBAL)</c>, so that Lua C
/// modules loaded later (Lua CJSON) resolve their <c>lua_*</c> symbols against it, and points the
/// imports of <see cref="LuaNative"/> at it. The environment variable <c>GAMESHELL_LUAJIT</c>
/// overrides the library path; otherwise the Debian soname <c>libluajit-5.1.so.2</c> is used.
/// </summary>
public static unsafe class LuaLibrary
{
    /// <summary>Environment variable that names the LuaJIT shared library to load.</summary>
    public const string PathVariable = "GAMESHELL_LUAJIT";

    /// <summary>The library loaded when <see cref="PathVariable"/> is not set.</summary>
    public const string DefaultPath = "libluajit-5.1.so.2";

    private const int RTLD_NOW = DynamicLoader.RTLD_NOW;
    private const int RTLD_GLOBAL = DynamicLoader.RTLD_GLOBAL;

    private static readonly object _lock = new();
    private static nint _handle;

    /// <summary>The <c>dlopen</c> handle of LuaJIT; loads it on first use.</summary>
    public static nint Handle
    {
        get
        {
            EnsureLoaded();
            return _handle;
        }
    }

    /// <summary>Loads LuaJIT (once). Throws <see cref="DllNotFoundException"/> when it cannot.</summary>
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
            if (string.IsNullOrEmpty(path))
            {
                path = DefaultPath;
            }
            // A library some other part of the process loaded already cannot be moved.
            var present = TryOpen(path, RTLD_NOW | RTLD_GLOBAL | DynamicLoader.RTLD_NOLOAD);
            _handle = MachineCodeReserve.Load(() => present != 0 ? present : Open(path, RTLD_NOW | RTLD_GLOBAL), placeable: present == 0);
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
    public static delegate* unmanaged<nint, int> OpenModuleFunction(string path, string symbol)
    {
        EnsureLoaded();
        var module = Open(path, RTLD_NOW);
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

    private static nint TryOpen(string path, int flags)
    {
        var bytes = Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes)
        {
            return DynamicLoader.Open(p, flags);
        }
    }

    private static nint Open(string path, int flags)
    {
        var handle = TryOpen(path, flags);
        if (handle == 0)
        {
            var error = DynamicLoader.Error();
            throw new DllNotFoundException("cannot load " + path + ": " + (error is null ? "unknown error" : Marshal.PtrToStringUTF8((nint)error)));
        }
        return handle;
    }

    internal static nint Symbol(nint handle, string symbol)
    {
        var bytes = Encoding.UTF8.GetBytes(symbol + "\0");
        fixed (byte* p = bytes)
        {
            return DynamicLoader.Sym(handle, p);
        }
    }
}
