using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using TestSupport;

namespace Shell.Tests.Widgets;

/// <summary>
/// A headless engine with an overlay canvas filling the 1080 × 1920 screen (so canvas units are
/// device pixels), layouts built under it, and input queued frame by frame.
/// </summary>
internal sealed class WidgetKit : IDisposable
{
    public WidgetKit(double step = 1.0 / 60.0)
    {
        Engine = new ShellEngine(step, Input);
        Canvas = new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        Canvas.UpdateRootRect();
        // A few frames first, so real time is well past any repeat interval.
        Frame(10);
    }

    public QueuedInput Input { get; } = new();

    public ShellEngine Engine { get; }

    public Canvas Canvas { get; }

    /// <summary>Builds a layout document under the canvas and lays it out; returns its first object.</summary>
    public SceneObject Build(string layout)
    {
        var built = LayoutReader.Build(layout, Canvas.Transform, "test layout");
        Frame();
        return built[0];
    }

    public static SceneObject Find(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException("no object " + path);

    public static T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);

    public static Vector2 Centre(string path) => ScreenSpace.ScreenRect(Find(path).RectTransform!).Center;

    /// <summary>The point at a fraction across a rectangle, half way up.</summary>
    public static Vector2 Across(string path, float t)
    {
        var r = ScreenSpace.ScreenRect(Find(path).RectTransform!);
        return new Vector2(r.X + r.Width * t, r.Y + r.Height / 2);
    }

    public void Frame(int n = 1) => Engine.Runtime.RunFrames(n);

    public void Press(Vector2 at)
    {
        Input.Then(s => { s.MovePointer(at); s.PressButton(0); });
        Frame();
    }

    public void Move(Vector2 to)
    {
        Input.Then(s => s.MovePointer(to));
        Frame();
    }

    public void Release()
    {
        Input.Then(s => s.ReleaseButton(0));
        Frame();
    }

    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    public void Tap(string path) => Tap(Centre(path));

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps));
        }
        Release();
    }

    public void Type(string text)
    {
        Input.Then(s => s.Type(text));
        Frame();
    }

    public void Key(Key key)
    {
        Input.Then(s => s.PressKey(key));
        Frame();
        Input.Then(s => s.ReleaseKey(key));
        Frame();
    }

    public void Dispose() => Engine.Dispose();
}
