using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The click-sound hooks follow the control on their object and stay quiet without an audio manager.</summary>
[Collection("engine")]
public sealed class SoundHookTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Without_an_audio_manager_a_click_and_a_toggle_change_play_nothing_and_raise_nothing()
    {
        var exceptions = new List<string>();
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                exceptions.Add(c);
            }
        };
        _kit.Build("""
            { "objects": [
              { "name": "Close", "rect": { "pos": [0, 300], "size": [200, 100] },
                "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "SoundButtonExtension", "fields": { "buttonType": 1 } } ] },
              { "name": "Sound", "rect": { "pos": [0, -300], "size": [200, 100] },
                "components": [ { "type": "Image" }, { "type": "Toggle" }, { "type": "SoundToggleExtension" } ] } ] }
            """);
        var button = WidgetKit.Get<Button>("Canvas/Close");
        Assert.Equal(1, WidgetKit.Get<SoundButtonExtension>("Canvas/Close").buttonType);
        // The hook listens to the control on its own object while enabled, and only then.
        Assert.Equal(1, button.OnClick.ListenerCount);
        _kit.Tap("Canvas/Close");
        _kit.Tap("Canvas/Sound");
        WidgetKit.Get<SoundToggleExtension>("Canvas/Sound").PlaySound();
        Assert.Empty(exceptions);
        WidgetKit.Get<SoundButtonExtension>("Canvas/Close").Enabled = false;
        Assert.Equal(0, button.OnClick.ListenerCount);
    }
}
