using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>Decoding: the three formats by their bytes, short clips into memory, long ones streamed, and bad files named.</summary>
[Collection("engine")]
public sealed class AudioClipTests : IDisposable
{
    private readonly AudioWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Resources/Audio/button_click.wav", 0.09, AudioClipLoadType.DecompressOnLoad)]
    [InlineData("Resources/Audio/button_close.ogg", 0.22, AudioClipLoadType.DecompressOnLoad)]
    [InlineData("Assets/Art/Audio/music_loop.mp3", 12.0, AudioClipLoadType.Streaming)]
    public void The_shipped_wav_ogg_and_mp3_decode_with_their_length(string file, double seconds, AudioClipLoadType kind)
    {
        var clip = AudioClip.Load(TestSounds.Content(file), "Audio/x");
        Assert.Equal(seconds, clip.Length, 0.15);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(kind, clip.LoadType);
        Assert.Equal("Audio/x", clip.Address);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
    }

    [Fact]
    public void The_format_comes_from_the_bytes_not_the_name()
    {
        var clip = AudioClip.Decode(TestSounds.Tone(0.5, rate: 8000, channels: 2), "Assets/Art/Sound/tone.mp3");
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(4000, clip.Samples);
        Assert.Equal(2, clip.Channels);
        Assert.Equal("tone", clip.Name);
    }

    public static TheoryData<string, byte[]> NotAudio()
    {
        var wavHeaderOnly = TestSounds.Tone(0.1)[..20];
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
        var ogg = "OggS"u8.ToArray().Concat(new byte[200]).ToArray();
        var id3 = "ID3"u8.ToArray().Concat(Enumerable.Repeat((byte)7, 300)).ToArray();
        return new()
        {
            { "empty", [] },
            { "text", "not a sound at all"u8.ToArray() },
            { "png", png },
            { "cut wav", wavHeaderOnly },
            { "ogg garbage", ogg },
            { "id3 garbage", id3 },
        };
    }

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void A_file_that_is_not_audio_is_an_error_naming_its_address(string what, byte[] bytes)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(bytes, "Assets/Art/Sound/" + what + ".mp3"));
        Assert.Equal("not a valid audio file (wav, ogg or mp3): Assets/Art/Sound/" + what + ".mp3", ex.Message);
    }

    [Fact]
    public void Layouts_load_clips_by_address_from_the_built_in_resources_and_write_them_back()
    {
        var audio = Path.Combine(_w.Folder, "Resources", "Audio");
        Directory.CreateDirectory(audio);
        File.WriteAllBytes(Path.Combine(audio, "tick.wav"), TestSounds.Tone(0.25));
        Engine.Assets.BuiltinResources.ClearCache();
        var built = Engine.Scenes.LayoutReader.Build("""
            { "objects": [ { "name": "Speaker", "components": [
              { "type": "AudioSource", "fields": { "_clip": { "asset": "Audio/tick" }, "_loop": true, "_volume": 0.5 } } ] } ] }
            """);
        var source = built[0].GetComponent<AudioSource>()!;
        Assert.Equal("Audio/tick", source.Clip!.Address);
        Assert.Equal(0.25f, source.Clip.Length, 3);
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
        Assert.Same(source.Clip, Engine.Assets.BuiltinResources.LoadAudioClip("Audio/tick"));

        var written = Engine.Scenes.LayoutWriter.Write(built);
        Assert.Contains("\"asset\": \"Audio/tick\"", written);

        // A destroyed shared clip is not handed out again.
        Engine.Core.SceneObject.DestroyNow(source.Clip);
        var again = Engine.Assets.BuiltinResources.LoadAudioClip("Audio/tick");
        Assert.False(again!.IsDestroyed);
    }
}
