using System.Text.Json.Nodes;
using Engine.Audio;
using Engine.Scenes;
using Shell.Services;
using Shell.Tests.App;

namespace Shell.Tests.Services;

/// <summary>The shipped boot scene's audio root and timer manager, built from Init.json with the shipped resources.</summary>
[Collection("engine")]
public sealed class BootSceneAudioTests : IDisposable
{
    private readonly ServiceWorld _w = new();
    private readonly IDisposable _resources = ShippedContent.UseShippedResources();

    public void Dispose()
    {
        _resources.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void The_persistent_root_carries_the_timer_manager_and_the_audio_root_with_its_sounds()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedContent.Scenes, "Init.json")))!;
        var enter = scene["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "GameEnter")!;
        var services = new JsonArray(enter["children"]!.AsArray()
            .Where(c => c!["name"]!.GetValue<string>() is "TimerManager" or "AudioMgr")
            .Select(c => c!.DeepClone()).ToArray());
        var doc = new JsonObject { ["objects"] = new JsonArray(new JsonObject { ["name"] = "GameEnter", ["children"] = services }) };
        var root = LayoutReader.Build(doc.ToJsonString(), null, "Init (services)")[0];

        Assert.Same(root.Transform.Find("TimerManager")!.SceneObject.GetComponent<TimerManager>(), TimerManager.Instance);
        var mgr = root.Transform.Find("AudioMgr")!.SceneObject.GetComponent<AudioMgr>()!;
        Assert.Equal("button_click", AudioMgr.btnAudioSource!.Clip!.Name);
        Assert.Equal("button_close", AudioMgr.btnCloseAudioSource!.Clip!.Name);
        Assert.Null(AudioMgr.musicSource!.Clip);
        Assert.True(AudioMgr.musicSource.Loop);
        Assert.Equal(4, mgr.sourcePool!.Count);
        Assert.All(mgr.sourcePool, s => Assert.NotNull(s));
        Assert.DoesNotContain(_w.Logs, l => l.StartsWith("Warning:", StringComparison.Ordinal) || l.StartsWith("Error:", StringComparison.Ordinal));

        AudioMgr.PlayBtnSound();
        Assert.True(AudioMgr.btnAudioSource.IsPlaying);
        _w.Frame(100);
        Assert.False(AudioMgr.btnAudioSource.IsPlaying);
    }
}
