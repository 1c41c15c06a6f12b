using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

using TestSupport;

namespace Engine.Tests.UI;

/// <summary>An engine run with a canvas on a 1080 × 1920 screen and helpers to build and press interface objects.</summary>
public sealed class UIKit : IDisposable
{
    public UIKit(Vector2? reference = null, float match = 0f)
    {
        Engine = new EngineFixture(input: Input);
        CanvasObject = new SceneObject("Canvas", rect: true);
        Canvas = CanvasObject.AddComponent<Canvas>();
        if (reference is { } r)
        {
            var scaler = CanvasObject.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = match;
        }
        Canvas.UpdateRootRect();
    }

    public QueuedInput Input { get; } = new();

    public EngineFixture Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => CanvasObject.RectTransform!;

    /// <summary>A child rectangle: centred anchors and pivot unless given, placed at pos with a size.</summary>
    public static SceneObject Rect(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent(parent);
        var rt = obj.RectTransform!;
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return obj;
    }

    public SceneObject Rect(string name, Vector2 pos, Vector2 size) => Rect(name, Root, pos, size);

    /// <summary>The screen point at the centre of a rectangle.</summary>
    public static Vector2 Centre(SceneObject obj) => ScreenSpace.ScreenRect(obj.RectTransform!).Center;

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

    /// <summary>Presses at from, moves there in steps (one per frame), releases at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps));
        }
        if (release)
        {
            Release();
        }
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
