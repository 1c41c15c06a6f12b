using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

namespace Shell.Services;

/// <summary>
/// Plays the game's sound from an audio root whose children "ButtonClicked", "ButtonClose" and
/// "Music" hold the button and music sources (process-wide once a manager is created), and a pool
/// of effect sources with a choose-or-steal rule. It keeps no settings of its own: mute, volume
/// and speed live on the sources. A missing or destroyed source, a pool set to nil and nil entries
/// in it are skipped: no operation raises for a source that is not there. Main thread only.
/// </summary>
public sealed class AudioMgr : Component
{
    public static AudioSource? btnAudioSource;
    public static AudioSource? btnCloseAudioSource;
    public static AudioSource? musicSource;

    /// <summary>The effect sources, in the order <see cref="PlayEffect"/> tries them.</summary>
    public List<AudioSource?>? sourcePool = [];

    public void PlayMusic(AudioClip? clip)
    {
        if (Usable(musicSource))
        {
            musicSource!.Clip = clip;
            musicSource.Play();
        }
    }

    /// <summary>Pauses the music when it plays (<see cref="RePlayMusic"/> goes on from there).</summary>
    public void StopMusic()
    {
        if (Usable(musicSource) && musicSource!.IsPlaying)
        {
            musicSource.Pause();
        }
    }

    public void RePlayMusic()
    {
        if (!Usable(musicSource) || EngineObject.IsNull(musicSource!.Clip))
        {
            Log.Error("audioClip == null 无法继续播放");
        }
        if (Usable(musicSource))
        {
            musicSource!.Play();
        }
    }

    public void MuteMusic(bool flag)
    {
        if (Usable(musicSource))
        {
            musicSource!.Mute = flag;
        }
    }

    public void MusicVolume(float volume)
    {
        if (Usable(musicSource))
        {
            musicSource!.Volume = volume;
        }
    }

    /// <summary>Plays clip on the first pool source that is not playing, else on the first one (cutting it off).</summary>
    public void PlayEffect(AudioClip? clip, bool interrupts, float volume, float speed)
    {
        if (interrupts)
        {
            PauseAllOthers();
        }
        var source = AssignAudioSource(clip);
        if (source is null)
        {
            return;
        }
        source.Pitch = speed;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>Pauses every playing pool source; the music and button sources are left alone.</summary>
    public void PauseAllOthers()
    {
        if (sourcePool is null)
        {
            return;
        }
        foreach (var source in sourcePool)
        {
            if (Usable(source) && source!.IsPlaying)
            {
                source.Pause();
            }
        }
    }

    /// <summary>Mutes the pool and the click source; the close source stays audible.</summary>
    public void MuteEffect(bool flag)
    {
        if (sourcePool is not null)
        {
            foreach (var source in sourcePool)
            {
                if (Usable(source))
                {
                    source!.Mute = flag;
                }
            }
        }
        if (Usable(btnAudioSource))
        {
            btnAudioSource!.Mute = flag;
        }
    }

    public void EffectVolume(float volume)
    {
        if (sourcePool is not null)
        {
            foreach (var source in sourcePool)
            {
                if (Usable(source))
                {
                    source!.Volume = volume;
                }
            }
        }
        if (Usable(btnAudioSource))
        {
            btnAudioSource!.Volume = volume;
        }
        if (Usable(btnCloseAudioSource))
        {
            btnCloseAudioSource!.Volume = volume;
        }
    }

    /// <summary>Sets the pitch of the pool only; the music and button sources keep theirs.</summary>
    public void ChangeAudioSpeed(float value)
    {
        if (sourcePool is null)
        {
            return;
        }
        foreach (var source in sourcePool)
        {
            if (Usable(source))
            {
                source!.Pitch = value;
            }
        }
    }

    /// <summary>1 plays the close sound, anything else the click sound.</summary>
    public static void PlayBtnSoundByType(int buttonType)
    {
        var source = buttonType == 1 ? btnCloseAudioSource : btnAudioSource;
        if (Usable(source))
        {
            source!.Play();
        }
    }

    public static void PlayBtnSound() => PlayBtnSoundByType(0);

    protected override void OnCreated()
    {
        btnAudioSource = ChildSource("ButtonClicked");
        btnCloseAudioSource = ChildSource("ButtonClose");
        musicSource = ChildSource("Music");
    }

    private AudioSource? ChildSource(string name) => Transform.Find(name)?.SceneObject.GetComponent<AudioSource>();

    private static bool Usable(AudioSource? source) => !EngineObject.IsNull(source);

    private AudioSource? AssignAudioSource(AudioClip? clip)
    {
        AudioSource? first = null;
        AudioSource? chosen = null;
        if (sourcePool is not null)
        {
            foreach (var source in sourcePool)
            {
                if (!Usable(source))
                {
                    continue;
                }
                first ??= source;
                if (!source!.IsPlaying)
                {
                    chosen = source;
                    break;
                }
            }
        }
        chosen ??= first;
        if (chosen is null)
        {
            Log.Warning("AudioMgr.PlayEffect: the effect pool has no source, '" + (EngineObject.IsNull(clip) ? "null" : clip!.Name) + "' is not played");
            return null;
        }
        chosen.Clip = clip;
        return chosen;
    }
}
