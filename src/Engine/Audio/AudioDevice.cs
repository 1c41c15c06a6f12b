using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The process's one sound output, opened the first time a clip is decoded or a source plays and
/// shared by every engine run after it. Where the machine has no sound device (or the silent output
/// was asked for, with <see cref="UseSilentOutput"/> or GAMESHELL_AUDIO=silent), sources run against a
/// silent output: their playback clock still advances on the engine's real-time clock, so state is
/// the same with and without sound. Main thread only.
/// </summary>
public static class AudioDevice
{
    private const int Closed = 0;
    private const int Sound = 1;
    private const int Silent = 2;

    private static int _state;
    private static bool _silentAsked = string.Equals(Environment.GetEnvironmentVariable("GAMESHELL_AUDIO"), "silent", StringComparison.OrdinalIgnoreCase);

    public static bool IsOpen => _state != Closed;

    /// <summary>True when sources play on the silent output (opens the device if needed).</summary>
    public static bool IsSilent => Open() == Silent;

    /// <summary>Plays everything on the silent output even where a sound device exists; only before the device is open.</summary>
    public static void UseSilentOutput()
    {
        if (_state == Sound)
        {
            throw new InvalidOperationException("the sound device is already open");
        }
        _silentAsked = true;
    }

    /// <summary>True when a real sound device plays the sources.</summary>
    internal static bool HasSound => Open() == Sound;

    private static int Open()
    {
        if (_state != Closed)
        {
            return _state;
        }
        if (_silentAsked)
        {
            _state = Silent;
            return _state;
        }
        AlsaErrorSilencer.Install();
        // raylib's own warning about a missing device too: the line below says it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _state = Raylib.IsAudioDeviceReady() ? Sound : Silent;
        if (_state == Silent)
        {
            Log.Info("audio: no sound device, sources play on the silent output");
        }
        return _state;
    }
}
