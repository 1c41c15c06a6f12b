using Engine.Audio;
using Engine.Core;
using Shell.Resources;
using Shell.Tests.App;
using Shell.Tests.Update;

namespace Shell.Tests.Services;

/// <summary>Playable clips out of a real package through the resource manager.</summary>
[Collection("engine")]
public sealed class AudioClipLoadTests : IAsyncLifetime
{
    private UpdateWorld _w = null!;
    private IResourcesManager _res = null!;

    public async Task InitializeAsync()
    {
        AudioDevice.UseSilentOutput();
        _w = await UpdateWorld.StartAsync();
        _w.Write("Assets/Art/Sound/music.mp3", File.ReadAllBytes(Path.Combine(ShippedContent.Root, "content", "Assets", "Art", "Audio", "music_loop.mp3")));
        _w.Write("Assets/Art/Sound/tick.mp3", TestTones.Wav(0.25));
        _w.Write("Assets/Art/Sound/broken.mp3", "ID3 this is no sound");
        _w.Pack("1", builtin: true);
        _w.StartPackage();
        _res = new SceneObject("Resources").AddComponent<IResourcesManager>();
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private AudioClip? Load(string name)
    {
        var done = false;
        AudioClip? clip = null;
        _res.LoadAudioClip("sound", name, c =>
        {
            clip = c;
            done = true;
        });
        _w.RunUntil(() => done);
        return clip;
    }

    [Fact]
    public void LoadAudioClip_hands_out_a_playable_clip_recorded_under_its_owner()
    {
        var music = Load("Sound/music")!;
        Assert.Equal("Assets/Art/Sound/music.mp3", music.Address);
        Assert.Equal(AudioClipLoadType.Streaming, music.LoadType);
        Assert.Equal(12.0, music.Length, 0.15);
        var tick = Load("Sound/tick")!;
        Assert.Equal(AudioClipLoadType.DecompressOnLoad, tick.LoadType);
        Assert.Same(tick, ShellExtensions.AsAudioClip(tick));
        Assert.Equal([ResType.other, ResType.other], _res.Records["sound"].Select(r => r.type));

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = music;
        source.Play();
        _w.Engine.RunFrames(10);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_that_is_not_audio_is_an_error_naming_its_address_and_nothing_stops_playing()
    {
        var tick = Load("Sound/tick")!;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = tick;
        source.Loop = true;
        source.Play();
        _w.Logs.Clear();

        Assert.Null(Load("Sound/broken"));
        var error = Assert.Single(_w.Logs, l => l.StartsWith("Error:", StringComparison.Ordinal));
        Assert.Contains("not a valid audio file (wav, ogg or mp3): Assets/Art/Sound/broken.mp3", error);
        Assert.True(source.IsPlaying);
        Assert.Null(_res.Records["sound"][^1].obj);
    }
}
