using System.Numerics;
using Engine.Core;
using Engine.Display;
using Engine.UI;

namespace Shell.App;

/// <summary>
/// Fits the portrait interface, 720 units wide, to the screen once, when created: picks the canvas
/// scaler's reference resolution and shows black bars where the screen's shape leaves room outside
/// the layout (at the sides of a squat tablet, above and below a very tall phone). Later changes of
/// resolution or orientation are not followed.
/// </summary>
public sealed class ScreenFit : Component
{
    /// <summary>The content area, narrowed when bars are shown at the sides.</summary>
    public RectTransform? target;

    public SceneObject? zhedang_up;
    public SceneObject? zhedang_down;
    public SceneObject? zhedang_left;
    public SceneObject? zhedang_right;

    private const float LayoutWidth = 720f;
    private const float LayoutHeight = 1280f;
    private const float WideRatio = 16f / 9f;
    private const float TallRatio = 20f / 9f;
    private const float TallHeight = 1600f;

    /// <summary>The fit of one screen: the reference resolution and the bars, each <see cref="Bar"/> units thick.</summary>
    internal readonly record struct Fit(Vector2 Reference, bool SideBars, bool TopBars, float Bar);

    /// <summary>The fit for a screen of width × height pixels, in 32-bit float arithmetic.</summary>
    internal static Fit Compute(int width, int height)
    {
        float l = Math.Max(width, height);
        float s = Math.Min(width, height);
        var r = l / s;
        var wide = r >= WideRatio;
        var reference = new Vector2(LayoutWidth, wide ? LayoutWidth * r : LayoutHeight);
        if (!wide)
        {
            return new Fit(reference, SideBars: true, TopBars: false, Bar: (LayoutHeight * s / l - LayoutWidth) * 0.5f);
        }
        if (r > TallRatio)
        {
            return new Fit(reference, SideBars: false, TopBars: true, Bar: (LayoutWidth * l / s - TallHeight) * 0.5f);
        }
        return new Fit(reference, SideBars: false, TopBars: false, Bar: 0f);
    }

    protected override void OnCreated()
    {
        var fit = Compute(Screen.Width, Screen.Height);
        var scaler = GetComponent<CanvasScaler>()
            ?? throw new InvalidOperationException("ScreenFit on '" + Name + "' needs a CanvasScaler on the same object");
        scaler.ReferenceResolution = fit.Reference;

        Show(zhedang_up, false, default);
        Show(zhedang_down, false, default);
        Show(zhedang_left, false, default);
        Show(zhedang_right, false, default);

        if (fit.SideBars)
        {
            Show(zhedang_left, true, new Vector2(fit.Bar, 0));
            Show(zhedang_right, true, new Vector2(fit.Bar, 0));
            SetTargetSize(new Vector2(-2 * fit.Bar, 0));
        }
        else if (fit.TopBars)
        {
            Show(zhedang_up, true, new Vector2(0, fit.Bar));
            Show(zhedang_down, true, new Vector2(0, fit.Bar));
        }
        else
        {
            SetTargetSize(Vector2.Zero);
        }
    }

    private void SetTargetSize(Vector2 size)
    {
        if (target is not null)
        {
            target.SizeDelta = size;
        }
    }

    private static void Show(SceneObject? bar, bool visible, Vector2 size)
    {
        if (bar is null)
        {
            return;
        }
        bar.SetActive(visible);
        if (visible && bar.RectTransform is { } rt)
        {
            rt.SizeDelta = size;
        }
    }
}
