using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// One source's sound on the real device: an alias of an in-memory clip's sound (so sources share
/// the decoded data) or a stream decoder of its own over a streamed clip's bytes. Made once per
/// source and reused across clips, so starting an effect allocates nothing.
/// </summary>
internal sealed class NativeVoice
{
    private Sound _alias;
    private Music _music;
    private bool _loaded;
    private bool _streamed;

    public bool Loaded => _loaded;

    public void Bind(AudioClip clip)
    {
        Unload();
        _streamed = clip.LoadType == AudioClipLoadType.Streaming;
        if (_streamed)
        {
            _music = clip.OpenStream();
        }
        else
        {
            _alias = Raylib.LoadSoundAlias(clip.DeviceSound());
        }
        _loaded = true;
    }

    public void Start(float position, float volume, float pitch, bool loop)
    {
        if (!_loaded)
        {
            return;
        }
        SetVolume(volume);
        SetPitch(pitch);
        if (_streamed)
        {
            _music.Looping = loop;
            Raylib.PlayMusicStream(_music);
            if (position > 0)
            {
                Raylib.SeekMusicStream(_music, position);
            }
        }
        else
        {
            // An in-memory sound always starts from its beginning on the device.
            Raylib.PlaySound(_alias);
        }
    }

    public void Pause()
    {
        if (!_loaded)
        {
            return;
        }
        if (_streamed)
        {
            Raylib.PauseMusicStream(_music);
        }
        else
        {
            Raylib.PauseSound(_alias);
        }
    }

    public void Resume()
    {
        if (!_loaded)
        {
            return;
        }
        if (_streamed)
        {
            Raylib.ResumeMusicStream(_music);
        }
        else
        {
            Raylib.ResumeSound(_alias);
        }
    }

    public void Stop()
    {
        if (!_loaded)
        {
            return;
        }
        if (_streamed)
        {
            Raylib.StopMusicStream(_music);
        }
        else
        {
            Raylib.StopSound(_alias);
        }
    }

    public void SetVolume(float volume)
    {
        if (!_loaded)
        {
            return;
        }
        if (_streamed)
        {
            Raylib.SetMusicVolume(_music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(_alias, volume);
        }
    }

    public void SetPitch(float pitch)
    {
        if (!_loaded || pitch <= 0)
        {
            return;
        }
        if (_streamed)
        {
            Raylib.SetMusicPitch(_music, pitch);
        }
        else
        {
            Raylib.SetSoundPitch(_alias, pitch);
        }
    }

    public void SetLoop(bool loop)
    {
        if (_loaded && _streamed)
        {
            _music.Looping = loop;
        }
    }

    public void Seek(float position)
    {
        if (_loaded && _streamed)
        {
            Raylib.SeekMusicStream(_music, position);
        }
    }

    /// <summary>Feeds a stream's buffers; in-memory sounds need nothing.</summary>
    public void Pump()
    {
        if (_loaded && _streamed)
        {
            Raylib.UpdateMusicStream(_music);
        }
    }

    /// <summary>Starts an in-memory sound again (a looping source going round).</summary>
    public void Restart()
    {
        if (_loaded && !_streamed)
        {
            Raylib.PlaySound(_alias);
        }
    }

    public void Unload()
    {
        if (!_loaded)
        {
            return;
        }
        if (_streamed)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _music = default;
        }
        else
        {
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
            _alias = default;
        }
        _loaded = false;
    }
}
