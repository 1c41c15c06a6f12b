using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// A sound to play through an <see cref="AudioSource"/>, decoded from wav, ogg or mp3 bytes (the
/// format is read from the bytes, not the name). A clip up to <see cref="StreamingThreshold"/>
/// seconds long is decoded into memory once; a longer one (music) keeps its file bytes, and each
/// source that plays it streams its own decoder over them. Destroying a clip
/// (<see cref="SceneObject.Destroy"/>) stops every source that plays it and frees its sound data.
/// </summary>
public sealed unsafe class AudioClip : EngineObject
{
    private bool _destroyed;

    public override bool IsDestroyed => _destroyed;

    /// <summary>Clips longer than this many seconds stream; shorter ones are decoded into memory.</summary>
    public const float StreamingThreshold = 5f;

    private static readonly byte[] _wavType = Encoding.ASCII.GetBytes(".wav\0");
    private static readonly byte[] _oggType = Encoding.ASCII.GetBytes(".ogg\0");
    private static readonly byte[] _mp3Type = Encoding.ASCII.GetBytes(".mp3\0");

    private readonly List<AudioSource> _users = [];
    private readonly byte[] _fileType;
    private Wave _wave;
    private Sound _sound;
    private bool _hasSound;
    private byte* _file;
    private int _fileSize;

    private AudioClip(string name, string? address, byte[] fileType, int samples, int frequency, int channels)
    {
        Name = name;
        Address = address;
        _fileType = fileType;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
        LoadType = LengthSeconds > StreamingThreshold ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;
    }

    public string Name { get; set; }

    /// <summary>Where the clip was loaded from (layouts refer to it by this); null when made in code.</summary>
    public string? Address { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    public AudioClipLoadType LoadType { get; }

    internal double LengthSeconds => Frequency > 0 ? (double)Samples / Frequency : 0;

    /// <summary>Decodes a wav, ogg or mp3 file; throws <see cref="InvalidDataException"/> naming the address when the bytes are none of them.</summary>
    public static AudioClip Decode(byte[] data, string? address = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var where = address ?? name ?? "audio data";
        var type = FileTypeOf(data) ?? throw NotAudio(where);
        // Opening the device first keeps the probe below from warning about a missing output.
        _ = AudioDevice.IsSilent;
        int samples, frequency, channels;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* t = type)
            fixed (byte* p = data)
            {
                // The stream decoder reads only the header (and mp3 frame headers) to give the length.
                var probe = Raylib.LoadMusicStreamFromMemory((sbyte*)t, p, data.Length);
                var valid = Raylib.IsMusicValid(probe);
                samples = (int)probe.FrameCount;
                frequency = (int)probe.Stream.SampleRate;
                channels = (int)probe.Stream.Channels;
                if (probe.CtxData != null)
                {
                    Raylib.UnloadMusicStream(probe);
                }
                if (!valid || samples <= 0 || frequency <= 0 || channels <= 0)
                {
                    throw NotAudio(where);
                }
            }
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        var clip = new AudioClip(name ?? Path.GetFileNameWithoutExtension(address ?? "clip"), address, type, samples, frequency, channels);
        if (clip.LoadType == AudioClipLoadType.Streaming)
        {
            clip._fileSize = data.Length;
            clip._file = (byte*)NativeMemory.Alloc((nuint)data.Length);
            data.CopyTo(new Span<byte>(clip._file, data.Length));
            return clip;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* t = type)
            fixed (byte* p = data)
            {
                clip._wave = Raylib.LoadWaveFromMemory((sbyte*)t, p, data.Length);
            }
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsWaveValid(clip._wave))
        {
            throw NotAudio(where);
        }
        return clip;
    }

    /// <summary>Decodes the audio file at a path; the address defaults to the path.</summary>
    public static AudioClip Load(string path, string? address = null) =>
        Decode(File.ReadAllBytes(path), address ?? path, Path.GetFileNameWithoutExtension(path));

    public override string ToString() => Name + " (" + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";

    // ---- the sources that play it ----------------------------------------------------------

    internal void AddUser(AudioSource source)
    {
        if (!_users.Contains(source))
        {
            _users.Add(source);
        }
    }

    internal void RemoveUser(AudioSource source) => _users.Remove(source);

    /// <summary>The in-memory sound on the device, made at its first play.</summary>
    internal Sound DeviceSound()
    {
        if (!_hasSound)
        {
            _sound = Raylib.LoadSoundFromWave(_wave);
            _hasSound = true;
        }
        return _sound;
    }

    /// <summary>A new stream decoder over the file bytes; its user unloads it.</summary>
    internal Music OpenStream()
    {
        fixed (byte* t = _fileType)
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)t, _file, _fileSize);
        }
    }

    // A clip nobody destroyed (a package's decoded asset, dropped when its bundle unloads) still
    // frees its file copy and samples: plain memory, safe to free from the finalizer's thread. A
    // source that plays the clip keeps it reachable, so nothing can be reading them.
    ~AudioClip()
    {
        if (_file != null)
        {
            NativeMemory.Free(_file);
            _file = null;
        }
        if (_wave.Data != null && !_hasSound)
        {
            Raylib.UnloadWave(_wave);
            _wave = default;
        }
    }

    /// <summary>The engine's destroy: every source lets go first, then the sound data is freed.</summary>
    internal void Release()
    {
        if (_destroyed)
        {
            return;
        }
        _destroyed = true;
        GC.SuppressFinalize(this);
        foreach (var user in _users.ToArray())
        {
            user.ClipLost(this);
        }
        _users.Clear();
        if (_hasSound)
        {
            Raylib.UnloadSound(_sound);
            _hasSound = false;
        }
        if (_wave.Data != null)
        {
            Raylib.UnloadWave(_wave);
            _wave = default;
        }
        if (_file != null)
        {
            NativeMemory.Free(_file);
            _file = null;
        }
    }

    private static InvalidDataException NotAudio(string where) => new("not a valid audio file (wav, ogg or mp3): " + where);

    private static byte[]? FileTypeOf(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d[8..12].SequenceEqual("WAVE"u8))
        {
            return _wavType;
        }
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8))
        {
            return _oggType;
        }
        if ((d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) || (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0))
        {
            return _mp3Type;
        }
        return null;
    }
}
