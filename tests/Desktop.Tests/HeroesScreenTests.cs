using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Shell.App;
using Shell.UI;

namespace Desktop.Tests;

/// <summary>
/// The sample's hero screen in the real window, opened from Lua over the first screen and played
/// with scripted drags as a player's finger would make them: the carousel turns under the drag and
/// snaps to a hero, a swipe over the cards pages them, the arrows turn and page. Pictures of the
/// screen at rest and of the carousel mid-drag are kept beside the test's output.
/// </summary>
[Collection("desktop")]
public sealed class HeroesScreenTests : IDisposable
{
    private const string Screen = "UIRoot/Canvas/Content/Heroes/";

    private readonly DesktopRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>Where the pictures are kept (the run's own folder goes with the test).</summary>
    public static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "shots");

    [Fact]
    public void A_drag_turns_the_carousel_onto_a_hero_and_a_swipe_pages_the_cards()
    {
        Assert.True(RaylibBackend.DisplayAvailable, "this test draws: run it with a display (test.sh runs under Xvfb)");
        Directory.CreateDirectory(ShotFolder);
        var seen = new List<string>();
        var failure = (Exception?)null;
        var code = _run.Run(_run.Options(dev: true, frames: 3600), (line, _) =>
        {
            if (line.StartsWith("[sample] first screen shown", StringComparison.Ordinal))
            {
                MainThread.Post(() => Provider.LuaMgr!.L!.DoString(
                    "require('UI.Heroes').open(SceneObject.Find('UIRoot/Canvas/Content'))", "open heroes"));
            }
            else if (line == "[sample] heroes shown")
            {
                Chain(Play(seen), ex => failure = ex);
            }
        });
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException("the scripted play failed: " + failure + "\nlog:\n" + string.Join("\n", _run.Lines.TakeLast(40)));
        }
        Assert.True(code == 0, string.Join("\n", _run.Lines.TakeLast(40)));
        Assert.Equal(
        [
            "at rest: hero 0 in front, page 0",
            "mid-drag: turned",
            "released: hero 1 in front, on its slot",
            "swiped: page 1, its card in the middle",
            "arrows: hero 2 in front, page 2",
            "closed",
        ], seen);
        Assert.Empty(_run.Exceptions);
        // The screen's own complaints; the first screen's first-run guide is not this test's business.
        Assert.DoesNotContain(_run.Lines, l => l.StartsWith("Error:[sample]", StringComparison.Ordinal) || l.StartsWith("Warning:[sample]", StringComparison.Ordinal)
            || (l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("Heroes", StringComparison.Ordinal)));
    }

    // One step per frame: each runs at the start of a frame, before the interface reads the input.
    private static void Chain(IEnumerator<bool> steps, Action<Exception> failed) => MainThread.Post(() =>
    {
        try
        {
            if (steps.MoveNext())
            {
                Chain(steps, failed);
            }
        }
        catch (Exception ex)
        {
            failed(ex);
            EngineRuntime.Current.RequestQuit();
        }
    });

    private IEnumerator<bool> Play(List<string> seen)
    {
        var input = EngineRuntime.Current.InputState;
        var circle = Find(Screen + "Carousel").GetComponent<CircleList>()!;
        var scroll = Find(Screen + "Cards").GetComponent<ScrollView>()!;

        // The first settling reports hero 0 and the cards glide home from page 1.
        foreach (var wait in Until(() => Logged("hero 0 in front") && Logged("card page 0")))
        {
            yield return wait;
        }
        Assert.Equal(0, circle.GetCurIndex());
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
        seen.Add("at rest: hero 0 in front, page 0");
        Shot("heroes.png");

        // A finger on the front hero drags right, over half a slot: the ring turns hero 1 (on the
        // left) towards the front, across the ring's zero angle.
        var front = ScreenSpace.ScreenRect(circle.ItemTransformList[0]).Center;
        input.ScriptPress(0, front);
        yield return true;
        for (var i = 1; i <= 8; i++)
        {
            input.ScriptMove(front + new Vector2(12 * i, 0));
            yield return true;
        }
        Assert.True(circle.ItemTransformList[0].AnchoredPosition.X > 60, "the drag did not turn the ring: " + circle.ItemTransformList[0].AnchoredPosition);
        seen.Add("mid-drag: turned");
        Shot("heroes-drag.png");
        input.ScriptRelease(0);
        foreach (var wait in Until(() => Logged("hero 1 in front")))
        {
            yield return wait;
        }
        var hero = circle.ItemTransformList[1];
        var onSlot = MathF.Abs(hero.AnchoredPosition.X - circle.CenterX) < 0.5f && MathF.Abs(hero.LocalScale.X - circle.MaxScale) < 1e-3f;
        seen.Add("released: hero " + circle.GetCurIndex() + " in front" + (onSlot ? ", on its slot" : ", off its slot at " + hero.AnchoredPosition));
        Assert.Equal("墨影 · 暗夜刺客", Label(Screen + "Info/Name"));

        // A swipe left over the cards, longer than a tenth of a page: the next card glides in.
        var cards = ScreenSpace.ScreenRect(Find(Screen + "Cards").RectTransform!).Center;
        input.ScriptPress(0, cards);
        yield return true;
        for (var i = 1; i <= 8; i++)
        {
            input.ScriptMove(cards - new Vector2(30 * i, 0));
            yield return true;
        }
        input.ScriptRelease(0);
        foreach (var wait in Until(() => Logged("card page 1")))
        {
            yield return wait;
        }
        var card = Find(Screen + "Cards/Content").Transform.GetChild(1);
        var middle = MathF.Abs(ScreenSpace.ScreenRect((RectTransform)card).Center.X - cards.X) < 2 && MathF.Abs(card.LocalScale.X - 1) < 0.01f;
        seen.Add("swiped: page 1" + (MathF.Abs(scroll.HorizontalNormalizedPosition - 0.2f) < 1e-3f && middle ? ", its card in the middle" : " at " + scroll.HorizontalNormalizedPosition));

        // The arrows: one hero on, one card on.
        foreach (var step in Tap(Screen + "Next"))
        {
            yield return step;
        }
        foreach (var step in Tap(Screen + "CardNext"))
        {
            yield return step;
        }
        foreach (var wait in Until(() => Logged("hero 2 in front") && Logged("card page 2")))
        {
            yield return wait;
        }
        seen.Add("arrows: hero " + circle.GetCurIndex() + " in front, page " + MathF.Round(scroll.HorizontalNormalizedPosition * 5));

        Provider.LuaMgr!.L!.DoString("require('UI.Heroes').close()", "close heroes");
        yield return true;
        yield return true;
        seen.Add(SceneObject.Find(Screen.TrimEnd('/')) is null && Logged("heroes closed", exact: true) ? "closed" : "still open");
        EngineRuntime.Current.RequestQuit();
    }

    private IEnumerable<bool> Until(Func<bool> done, int frames = 600)
    {
        for (var i = 0; !done(); i++)
        {
            if (i == frames)
            {
                throw new TimeoutException("not within " + frames + " frames");
            }
            yield return true;
        }
    }

    private static IEnumerable<bool> Tap(string path)
    {
        var at = ScreenSpace.ScreenRect(Find(path).RectTransform!).Center;
        var input = EngineRuntime.Current.InputState;
        input.ScriptPress(0, at);
        yield return true;
        input.ScriptRelease(0, at);
        yield return true;
    }

    private bool Logged(string what, bool exact = false) =>
        _run.Lines.Any(l => exact ? l == "Info:[sample] " + what : l.StartsWith("Info:[sample] heroes: " + what, StringComparison.Ordinal));

    private static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);

    private static string Label(string path) => Find(path).GetComponent<TextLabel>()!.Text;

    private static void Shot(string name) =>
        Assert.True(EngineRuntime.Current.Backend.SaveScreenshot(Path.Combine(ShotFolder, name)), "no picture of " + name);
}
