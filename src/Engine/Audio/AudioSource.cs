using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on the process's sound output (<see cref="AudioDevice"/>). Its playback clock runs
/// on the engine's real-time clock, scaled by <see cref="Pitch"/>: a source stops being playing once
/// the clip's length has passed (unless it loops), with or without a sound device, and it reads
/// that state when asked, so stepping the engine's clock is enough to move it.
/// <list type="bullet">
/// <item><see cref="Play"/> starts the clip from the beginning, or resumes it when paused.</item>
/// <item>Assigning <see cref="Clip"/> stops the source; disabling or destroying it stops it too.</item>
/// <item>A clip destroyed while it plays stops the source; nothing here raises for a missing clip.</item>
/// </list>
/// Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    [LayoutField] private AudioClip? _clip;
    [LayoutField] private float _volume = 1f;
    [LayoutField] private float _pitch = 1f;
    [LayoutField] private bool _mute;
    [LayoutField] private bool _loop;
    [LayoutField] private bool _playOnAwake;

    private State _state;
    private double _anchorPosition;
    private double _anchorTime;
    private long _round;
    private AudioClip? _bound;
    private NativeVoice? _voice;

    private enum State : byte
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play; setting it (even to the same clip) stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voice?.SetVolume(AudibleVolume);
        }
    }

    /// <summary>Playback rate: 2 plays twice as fast (and higher); 0 or less holds the clip where it is.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            Reanchor();
            _pitch = float.IsNaN(value) ? 0f : value;
            _voice?.SetPitch(_pitch);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voice?.SetVolume(AudibleVolume);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            Reanchor();
            _loop = value;
            _voice?.SetLoop(value);
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>True from <see cref="Play"/> until the clip ends, or it is paused, stopped or loses its clip.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!HasClip())
            {
                return false;
            }
            Refresh(Now);
            return _state == State.Playing;
        }
    }

    /// <summary>Playing position in seconds; setting it moves the playback there (clamped to the clip).</summary>
    public float Time
    {
        get
        {
            if (!HasClip())
            {
                return 0f;
            }
            var now = Now;
            Refresh(now);
            return (float)(_state == State.Playing ? Position(now) : _anchorPosition);
        }
        set
        {
            if (!HasClip())
            {
                return;
            }
            var now = Now;
            Refresh(now);
            _anchorPosition = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, _clip!.LengthSeconds);
            _anchorTime = now;
            _round = 0;
            if (_state == State.Playing)
            {
                _voice?.Seek((float)_anchorPosition);
            }
        }
    }

    private float AudibleVolume => _mute ? 0f : _volume;

    private double Rate => _pitch > 0 ? _pitch : 0;

    private static double Now => EngineRuntime.Current.RealTime;

    /// <summary>Starts the clip from the beginning (from <see cref="Time"/> when stopped), or resumes it when paused.</summary>
    public void Play()
    {
        if (!HasClip())
        {
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning("cannot play a disabled audio source: " + this);
            return;
        }
        var now = Now;
        Refresh(now);
        if (_state == State.Paused)
        {
            Resume(now);
            return;
        }
        if (_state == State.Playing)
        {
            _anchorPosition = 0;
        }
        _state = State.Playing;
        _anchorTime = now;
        _round = 0;
        if (AudioDevice.HasSound)
        {
            BindVoice();
            _voice!.Start((float)_anchorPosition, AudibleVolume, _pitch, _loop);
        }
    }

    /// <summary>Holds the clip where it is; <see cref="Play"/> or <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        var now = Now;
        Refresh(now);
        if (_state != State.Playing)
        {
            return;
        }
        _anchorPosition = Position(now);
        _state = State.Paused;
        _voice?.Pause();
    }

    public void UnPause()
    {
        var now = Now;
        Refresh(now);
        if (_state == State.Paused)
        {
            Resume(now);
        }
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        _state = State.Stopped;
        _anchorPosition = 0;
        _round = 0;
        _voice?.Stop();
    }

    protected override void OnEnabled()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    protected override void OnFrame()
    {
        // Only the device needs feeding; the silent output is read from the clock when asked.
        if (_voice is not { Loaded: true } || _state != State.Playing || !HasClip())
        {
            return;
        }
        var now = Now;
        Refresh(now);
        if (_state != State.Playing)
        {
            return;
        }
        _voice.Pump();
        if (_loop && _clip!.LoadType == AudioClipLoadType.DecompressOnLoad && _clip.LengthSeconds > 0)
        {
            var round = (long)((_anchorPosition + (now - _anchorTime) * Rate) / _clip.LengthSeconds);
            if (round > _round)
            {
                _round = round;
                _voice.Restart();
            }
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        ReleaseVoice();
    }

    /// <summary>The clip was destroyed: stop without touching its (freed) data again.</summary>
    internal void ClipLost(AudioClip clip)
    {
        if (ReferenceEquals(_bound, clip))
        {
            ReleaseVoice();
        }
        if (ReferenceEquals(_clip, clip))
        {
            _state = State.Stopped;
            _anchorPosition = 0;
        }
    }

    private bool HasClip()
    {
        if (_clip is null)
        {
            return false;
        }
        if (_clip.IsDestroyed)
        {
            ClipLost(_clip);
            return false;
        }
        return true;
    }

    private void Resume(double now)
    {
        _state = State.Playing;
        _anchorTime = now;
        _round = 0;
        _voice?.Resume();
    }

    /// <summary>Ends a play whose clip has run out (a looping one never does).</summary>
    private void Refresh(double now)
    {
        if (_state != State.Playing || _loop || _clip is null)
        {
            return;
        }
        if (_anchorPosition + (now - _anchorTime) * Rate >= _clip.LengthSeconds)
        {
            _state = State.Stopped;
            _anchorPosition = 0;
            _voice?.Stop();
        }
    }

    private double Position(double now)
    {
        var length = _clip?.LengthSeconds ?? 0;
        var raw = _anchorPosition + (now - _anchorTime) * Rate;
        if (length <= 0)
        {
            return 0;
        }
        return _loop ? raw % length : Math.Min(raw, length);
    }

    // Before a change of rate or looping, the position so far is fixed at the old settings.
    private void Reanchor()
    {
        if (_state != State.Playing || !HasClip())
        {
            return;
        }
        var now = Now;
        Refresh(now);
        if (_state == State.Playing)
        {
            _anchorPosition = Position(now);
            _anchorTime = now;
            _round = 0;
        }
    }

    private void BindVoice()
    {
        _voice ??= new NativeVoice();
        if (ReferenceEquals(_bound, _clip) && _voice.Loaded)
        {
            return;
        }
        ReleaseVoice();
        _voice.Bind(_clip!);
        _bound = _clip;
        _clip!.AddUser(this);
    }

    private void ReleaseVoice()
    {
        _voice?.Unload();
        _bound?.RemoveUser(this);
        _bound = null;
    }
}
