using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines (dozens of them on a machine without a sound card,
/// written straight to the process's error stream while the sound output looks for a device) off
/// the console: the audio device says in one line of its own what it found. ALSA has one process-wide
/// error handler; the library is loaded here, and kept loaded, so the handler set is the one the
/// sound output's own load of the library uses.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _installed;

    /// <summary>True when ALSA is there and its error lines now go nowhere; false where there is no ALSA.</summary>
    public static bool Install()
    {
        if (_installed)
        {
            return true;
        }
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return false;
        }
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            NativeLibrary.Free(lib);
            return false;
        }
        _installed = ((delegate* unmanaged<nint, int>)set)((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Ignore) == 0;
        return _installed;
    }

    // ALSA's handler is variadic (file, line, function, error, format, ...): the fixed part is all
    // that is declared, which is sound for a callee that reads none of the rest.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
