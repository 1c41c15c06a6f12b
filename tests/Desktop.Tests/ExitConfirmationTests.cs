using Engine.Core;
using Engine.Input;
using Engine.Runtime;
using Engine.UI;
using Shell.App;

namespace Desktop.Tests;

/// <summary>The back key on the sample's first screen, as a player presses it.</summary>
[Collection("desktop")]
public sealed class ExitConfirmationTests : IDisposable
{
    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Escape_asks_before_leaving_Escape_again_stays_and_the_confirm_button_quits()
    {
        var seen = new List<string>();
        var asked = 0;
        var code = _run.Run(_run.Options(dev: true, frames: 1200), (line, _) =>
        {
            if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                Escape();
            }
            else if (line == "[sample] back key: asking whether to leave")
            {
                // The box comes right after this line: look at it in the next frame.
                MainThread.Post(() =>
                {
                    seen.Add(MessageBox.Showed.Count + " box: " + Text("MessageBox/BG/Title/label_title") + "|" + Text("MessageBox/BG/label_des") + "|"
                        + Text("MessageBox/BG/btn_yes/text") + "|" + FirstScreenStands());
                    if (++asked == 1)
                    {
                        Escape();
                    }
                    else
                    {
                        Tap(SceneObject.Find("MessageBox/BG/btn_yes")!.RectTransform!.WorldRect.Center);
                    }
                });
            }
            else if (line == "[sample] back key: staying in the game")
            {
                MainThread.Post(() =>
                {
                    seen.Add("stayed, boxes shown: " + MessageBox.Showed.Count + "|" + FirstScreenStands());
                    Escape();
                });
            }
        });

        Assert.True(code == 0 && seen.Count == 3, string.Join("\n", _run.Lines.TakeLast(40)));
        Assert.Equal(["1 box: 退出游戏|确定要退出游戏吗？|退出|first screen", "stayed, boxes shown: 0|first screen", "1 box: 退出游戏|确定要退出游戏吗？|退出|first screen"], seen);
        var leaving = _run.Lines.IndexOf("Info:[sample] leaving the game");
        Assert.True(leaving >= 0 && _run.Lines.FindIndex(leaving, l => l.StartsWith("Info:[sample] quit after", StringComparison.Ordinal)) > leaving);
        Assert.Empty(_run.Exceptions);
    }

    private static string FirstScreenStands() =>
        SceneObject.FindComponents<TextLabel>().Any(l => l.SceneObject.Name == "Title" && l.Text == "星落之城") ? "first screen" : "no first screen";

    private static string Text(string path) => SceneObject.Find(path)?.GetComponent<TextLabel>()?.Text ?? "(none)";

    // Posted input lands at the start of the next frame, before anything reads it.
    private static void Escape() => MainThread.Post(() =>
    {
        EngineRuntime.Current.InputState.PressKey(Key.Escape);
        MainThread.Post(() => EngineRuntime.Current.InputState.ReleaseKey(Key.Escape));
    });

    private static void Tap(System.Numerics.Vector2 at) => MainThread.Post(() =>
    {
        EngineRuntime.Current.InputState.ScriptPress(0, at);
        MainThread.Post(() => EngineRuntime.Current.InputState.ScriptRelease(0, at));
    });
}
