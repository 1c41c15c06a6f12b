using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>Sources on the silent output: the playback clock follows the engine's clock, scaled by pitch.</summary>
[Collection("engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly AudioWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static AudioClip Clip(double seconds) => AudioClip.Decode(TestSounds.Tone(seconds), "test/tone.wav");

    [Theory]
    [InlineData(1.0, 0.99, 1.01)]
    [InlineData(2.0, 0.49, 0.51)]
    [InlineData(0.5, 1.99, 2.01)]
    public void A_source_plays_until_the_clip_length_has_passed_at_its_pitch(double pitch, double stillPlaying, double ended)
    {
        var source = _w.Source(Clip(1.0));
        source.Pitch = (float)pitch;
        source.Play();
        Assert.True(source.IsPlaying);
        _w.Frame(stillPlaying);
        Assert.True(source.IsPlaying);
        Assert.Equal(stillPlaying * pitch, source.Time, 3);
        _w.Frame(ended - stillPlaying);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_its_time_goes_round()
    {
        var source = _w.Source(Clip(1.0));
        source.Loop = true;
        source.Play();
        _w.Frame(2.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
        source.Loop = false;
        _w.Frame(0.5);
        Assert.True(source.IsPlaying);
        _w.Frame(0.3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pausing_then_playing_resumes_where_it_was_while_stop_rewinds()
    {
        var source = _w.Source(Clip(1.0));
        source.Play();
        _w.Frame(0.4);
        source.Pause();
        Assert.False(source.IsPlaying);
        _w.Frame(5);
        Assert.Equal(0.4f, source.Time, 3);

        source.Play();
        Assert.True(source.IsPlaying);
        _w.Frame(0.5);
        Assert.Equal(0.9f, source.Time, 3);
        source.Pause();
        source.UnPause();
        _w.Frame(0.2);
        Assert.False(source.IsPlaying);

        source.Play();
        _w.Frame(0.3);
        source.Stop();
        Assert.Equal(0f, source.Time);
        source.Play();
        _w.Frame(0.9);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Play_while_playing_restarts_and_a_new_clip_stops_the_source()
    {
        var source = _w.Source(Clip(1.0));
        source.Play();
        _w.Frame(0.6);
        source.Play();
        Assert.Equal(0f, source.Time);
        _w.Frame(0.6);
        Assert.True(source.IsPlaying);

        source.Clip = source.Clip;
        Assert.False(source.IsPlaying);
        source.Play();
        _w.Frame(0.99);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Seeking_moves_the_playback_and_a_pitch_change_keeps_the_time_so_far()
    {
        var source = _w.Source(Clip(2.0));
        source.Play();
        _w.Frame(0.5);
        source.Time = 1.5f;
        _w.Frame(0.25);
        Assert.Equal(1.75f, source.Time, 3);
        source.Pitch = 0f;
        _w.Frame(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.75f, source.Time, 3);
        source.Pitch = 1f;
        source.Time = 99f;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_whose_clip_is_destroyed_stops_without_an_exception()
    {
        var clip = Clip(1.0);
        var source = _w.Source(clip);
        var other = _w.Source(clip, "Other");
        source.Play();
        other.Play();
        SceneObject.Destroy(clip);
        Assert.True(source.IsPlaying);
        _w.Frame(0.1);
        Assert.True(clip.IsDestroyed);
        Assert.True(EngineObject.IsNull(source.Clip));
        Assert.False(source.IsPlaying);
        Assert.False(other.IsPlaying);
        source.Play();
        source.Pause();
        source.Time = 0.5f;
        source.Loop = true;
        source.Pitch = 2;
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Disabling_stops_a_source_and_a_disabled_one_does_not_start()
    {
        var source = _w.Source(Clip(1.0));
        source.Play();
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        source.PlayOnAwake = true;
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Volume_is_kept_between_0_and_1_and_mute_leaves_it_alone()
    {
        var source = _w.Source(Clip(1.0));
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        source.Volume = 0.3f;
        source.Mute = true;
        Assert.Equal(0.3f, source.Volume);
        Assert.True(source.Mute);
    }

    [Fact]
    public void A_source_without_a_clip_does_nothing()
    {
        var source = _w.Source();
        source.Play();
        source.Pause();
        source.Time = 1;
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }
}
