using Engine.Audio;
using Engine.Core;
using Lua;
using Shell.Services;
using Shell.Tests.Script;

namespace Shell.Tests.Services;

/// <summary>The audio manager over real sources on the silent output, driven from C# and from a script.</summary>
[Collection("engine")]
public sealed class AudioMgrTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    private readonly AudioClip _click = TestTones.Clip("click", 0.2);
    private readonly AudioClip _close = TestTones.Clip("close", 0.2);
    private readonly AudioClip _music = TestTones.Clip("music", 4);
    private readonly AudioClip _boom = TestTones.Clip("boom", 1);
    private readonly SceneObject _root;
    private readonly AudioMgr _mgr;
    private readonly AudioSource[] _pool;

    public AudioMgrTests()
    {
        AudioMgr.btnAudioSource = null;
        AudioMgr.btnCloseAudioSource = null;
        AudioMgr.musicSource = null;
        _root = new SceneObject("AudioMgr");
        Child("ButtonClicked", _click);
        Child("ButtonClose", _close);
        Child("Music", null);
        _pool = [Child("E0", null), Child("E1", null), Child("E2", null)];
        _mgr = _root.AddComponent<AudioMgr>();
        _mgr.sourcePool = [.. _pool];
    }

    public void Dispose() => _w.Dispose();

    private static AudioSource Click => AudioMgr.btnAudioSource!;

    private static AudioSource Close => AudioMgr.btnCloseAudioSource!;

    private static AudioSource Music => AudioMgr.musicSource!;

    private AudioSource Child(string name, AudioClip? clip)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(_root.Transform);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Creation_takes_the_three_named_children_as_the_process_wide_sources()
    {
        Assert.Same(_root.Transform.Find("ButtonClicked")!.SceneObject.GetComponent<AudioSource>(), AudioMgr.btnAudioSource);
        Assert.Same(_close, Close.Clip);
        Assert.Same(_root.Transform.Find("Music")!.SceneObject.GetComponent<AudioSource>(), AudioMgr.musicSource);

        var bare = _w.Add<AudioMgr>("Bare");
        Assert.Null(AudioMgr.btnAudioSource);
        Assert.Null(AudioMgr.musicSource);
        AudioMgr.PlayBtnSound();
        bare.PlayMusic(_music);
        bare.RePlayMusic();
        Assert.Contains("Error:audioClip == null 无法继续播放", _w.Logs);
    }

    [Theory]
    // which pool sources play before, interrupts, the source that takes the clip, which still play after
    [InlineData(new[] { true, false, false }, false, 1, new[] { true, true, false })]
    [InlineData(new[] { false, true, false }, false, 0, new[] { true, true, false })]
    [InlineData(new[] { true, true, true }, false, 0, new[] { true, true, true })]
    [InlineData(new[] { true, true, false }, true, 0, new[] { true, false, false })]
    public void PlayEffect_takes_the_first_idle_source_or_steals_the_first(bool[] before, bool interrupts, int chosen, bool[] after)
    {
        for (var i = 0; i < 3; i++)
        {
            _pool[i].Clip = _boom;
            if (before[i])
            {
                _pool[i].Play();
            }
        }
        _w.Frame(300);
        _mgr.PlayEffect(_click, interrupts, 0.5f, 1.5f);
        Assert.Same(_click, _pool[chosen].Clip);
        Assert.Equal(0f, _pool[chosen].Time);
        Assert.Equal(0.5f, _pool[chosen].Volume);
        Assert.Equal(1.5f, _pool[chosen].Pitch);
        Assert.Equal(after, _pool.Select(s => s.IsPlaying));
        for (var i = 0; i < 3; i++)
        {
            if (i != chosen)
            {
                Assert.Same(_boom, _pool[i].Clip);
            }
        }
    }

    [Fact]
    public void Interrupting_pauses_only_the_pool_and_the_paused_sources_go_on_where_they_were()
    {
        _mgr.PlayMusic(_music);
        _pool[0].Clip = _boom;
        _pool[0].Play();
        _pool[1].Clip = _boom;
        _pool[1].Play();
        Click.Play();
        _w.Frame(100);
        _mgr.PlayEffect(_click, true, 1, 1);
        Assert.True(Music.IsPlaying);
        Assert.True(Click.IsPlaying);
        Assert.Same(_click, _pool[0].Clip);
        Assert.False(_pool[1].IsPlaying);
        _w.Frame(500);
        _pool[1].Play();
        _w.Frame(100);
        Assert.Equal(0.2f, _pool[1].Time, 3);
    }

    [Fact]
    public void Mute_volume_and_speed_reach_exactly_the_sources_they_name()
    {
        _mgr.MuteEffect(true);
        Assert.All(_pool, s => Assert.True(s.Mute));
        Assert.True(Click.Mute);
        Assert.False(Close.Mute);
        Assert.False(Music.Mute);

        _mgr.EffectVolume(0);
        Assert.All(_pool, s => Assert.Equal(0f, s.Volume));
        Assert.Equal(0f, Click.Volume);
        Assert.Equal(0f, Close.Volume);
        Assert.Equal(1f, Music.Volume);

        _mgr.ChangeAudioSpeed(2);
        Assert.All(_pool, s => Assert.Equal(2f, s.Pitch));
        Assert.Equal(1f, Music.Pitch);
        Assert.Equal(1f, Click.Pitch);
        Assert.Equal(1f, Close.Pitch);

        _mgr.MuteMusic(true);
        _mgr.MusicVolume(0.25f);
        Assert.True(Music.Mute);
        Assert.Equal(0.25f, Music.Volume);
    }

    [Theory]
    [InlineData(1, "close")]
    [InlineData(0, "click")]
    [InlineData(2, "click")]
    [InlineData(-1, "click")]
    public void PlayBtnSoundByType_1_plays_the_close_sound_and_anything_else_the_click(int type, string played)
    {
        AudioMgr.PlayBtnSoundByType(type);
        Assert.Equal(played == "close", Close.IsPlaying);
        Assert.Equal(played == "click", Click.IsPlaying);
        Close.Stop();
        AudioMgr.PlayBtnSound();
        Assert.True(Click.IsPlaying);
        Assert.False(Close.IsPlaying);
    }

    [Fact]
    public void StopMusic_pauses_and_RePlayMusic_resumes_while_without_music_it_does_nothing()
    {
        _mgr.StopMusic();
        Assert.False(Music.IsPlaying);
        _mgr.RePlayMusic();
        Assert.Contains("Error:audioClip == null 无法继续播放", _w.Logs);
        Assert.False(Music.IsPlaying);

        _mgr.PlayMusic(_music);
        _w.Frame(1000);
        _mgr.StopMusic();
        _w.Frame(2000);
        Assert.False(Music.IsPlaying);
        Assert.Equal(1f, Music.Time, 3);
        _mgr.StopMusic();
        _mgr.RePlayMusic();
        _w.Frame(500);
        Assert.True(Music.IsPlaying);
        Assert.Equal(1.5f, Music.Time, 3);
        Assert.Single(_w.Logs, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_pool_plays_nothing_and_warns_naming_the_clip()
    {
        _mgr.sourcePool = [];
        _mgr.PlayEffect(_boom, true, 1, 1);
        _mgr.sourcePool = null;
        _mgr.PlayEffect(_boom, false, 1, 1);
        _mgr.PauseAllOthers();
        _mgr.MuteEffect(true);
        _mgr.EffectVolume(0.5f);
        _mgr.ChangeAudioSpeed(3);
        Assert.Equal(2, _w.Logs.Count(l => l == "Warning:AudioMgr.PlayEffect: the effect pool has no source, 'boom' is not played"));
        Assert.True(Click.Mute);
        Assert.Equal(0.5f, Close.Volume);
    }

    [Fact]
    public void Nil_and_destroyed_pool_entries_are_skipped()
    {
        SceneObject.Destroy(_pool[0].SceneObject);
        _w.Frame();
        _mgr.sourcePool = [null, _pool[0], _pool[1], null, _pool[2]];
        _mgr.PlayEffect(_boom, true, 1, 1);
        Assert.Same(_boom, _pool[1].Clip);
        Assert.True(_pool[1].IsPlaying);
        _mgr.PlayEffect(_boom, false, 1, 1);
        Assert.True(_pool[2].IsPlaying);
        _mgr.PlayEffect(_click, false, 1, 1);
        Assert.Same(_click, _pool[1].Clip);
        _mgr.MuteEffect(true);
        _mgr.ChangeAudioSpeed(0.5f);
        Assert.True(_pool[2].Mute);

        _mgr.sourcePool = [null, _pool[0]];
        _mgr.PlayEffect(_boom, false, 1, 1);
        Assert.Contains("Warning:AudioMgr.PlayEffect: the effect pool has no source, 'boom' is not played", _w.Logs);
    }

    [Fact]
    public void Once_the_audio_root_is_gone_every_operation_is_a_quiet_no_op()
    {
        _mgr.PlayMusic(_music);
        SceneObject.Destroy(_root);
        _w.Frame();
        Assert.True(EngineObject.IsNull(AudioMgr.btnAudioSource));
        Assert.True(EngineObject.IsNull(AudioMgr.musicSource));
        AudioMgr.PlayBtnSound();
        AudioMgr.PlayBtnSoundByType(1);
        _mgr.PlayMusic(_music);
        _mgr.StopMusic();
        _mgr.MuteMusic(true);
        _mgr.MusicVolume(0);
        _mgr.MuteEffect(true);
        _mgr.EffectVolume(0);
        _mgr.ChangeAudioSpeed(2);
        _mgr.PauseAllOthers();
        _mgr.PlayEffect(_boom, true, 1, 1);
        _mgr.RePlayMusic();
        Assert.Contains("Error:audioClip == null 无法继续播放", _w.Logs);
        Assert.DoesNotContain(_w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scripts_drive_the_manager_and_never_see_the_button_sources()
    {
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        state.SetGlobal("mgr", _mgr);
        state.SetGlobal("boom", _boom);
        state.DoString("""
            mgr:PlayMusic(boom)
            mgr:MusicVolume(0.5)
            AudioMgr.PlayBtnSoundByType(1)
            AudioMgr.PlayBtnSound()
            local pool = mgr.sourcePool
            assert(pool.Count == 3)
            mgr:PlayEffect(boom, false, 0.75, 2)
            assert(pool[0].Clip == boom and pool[0].IsPlaying)
            mgr.sourcePool = nil
            mgr:PlayEffect(boom, false, 1, 1)
            mgr:MuteEffect(true)
            mgr.sourcePool = pool
            """);
        Assert.True(Music.IsPlaying);
        Assert.Equal(0.5f, Music.Volume);
        Assert.True(Close.IsPlaying && Click.IsPlaying);
        Assert.Equal(2f, _pool[0].Pitch);
        Assert.Same(_pool[0], _mgr.sourcePool![0]);
        foreach (var hidden in new[] { "btnAudioSource", "btnCloseAudioSource", "musicSource" })
        {
            Assert.DoesNotContain(hidden, state.Classes.Find(typeof(AudioMgr))!.Members);
        }
        Assert.Contains("Warning:AudioMgr.PlayEffect: the effect pool has no source, 'boom' is not played", _w.Logs);

        // A destroyed clip reaches the scripts as nil.
        SceneObject.Destroy(_boom);
        _w.Frame();
        Assert.True(state.Eval<bool>("return boom:Equals(nil) and mgr.sourcePool[0].Clip == nil"));
        Assert.False(Music.IsPlaying);
    }
}
