using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class RectLayoutTests : IDisposable
{
    // 1080 × 1920 screen against a 720 × 1280 reference: 1.5 pixels per unit, canvas 720 × 1280.
    private readonly UIKit _ui = new(new Vector2(720, 1280));

    public void Dispose() => _ui.Dispose();

    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, pos, size → expected screen rect x, y, w, h
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], [465, 922.5f, 150, 75] },
        { [0, 0], [0, 0], [0, 0], [10, 20], [100, 50], [15, 30, 150, 75] },
        { [1, 1], [1, 1], [1, 1], [-10, -20], [100, 50], [915, 1815, 150, 75] },
        { [0, 1], [0, 1], [0, 1], [0, 0], [200, 100], [0, 1770, 300, 150] },
        // Stretched: the anchors' span plus the (negative) size offset, centred by the pivot.
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-40, -80], [30, 60, 1020, 1800] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 100], [0, 60], [0, 150, 1080, 90] },
        { [0.25f, 0.5f], [0.75f, 0.5f], [0, 0.5f], [0, 0], [0, 40], [270, 930, 540, 60] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_a_rectangle_on_the_scaled_screen(float[] aMin, float[] aMax, float[] pivot, float[] pos, float[] size, float[] expected)
    {
        var obj = UIKit.Rect("R", _ui.Root, new Vector2(pos[0], pos[1]), new Vector2(size[0], size[1]),
            new Vector2(aMin[0], aMin[1]), new Vector2(aMax[0], aMax[1]), new Vector2(pivot[0], pivot[1]));
        var r = ScreenSpace.ScreenRect(obj.RectTransform!);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), Round(r));
    }

    [Fact]
    public void The_scaler_blends_width_and_height_matches_on_a_log_scale()
    {
        var scaler = _ui.CanvasObject.GetComponent<CanvasScaler>()!;
        // A 1080 × 2400 phone: width ratio 1.5, height ratio 1.875.
        Assert.Equal(1.5f, scaler.ComputeScale(new Vector2(1080, 2400)), 4);
        scaler.MatchWidthOrHeight = 1;
        Assert.Equal(1.875f, scaler.ComputeScale(new Vector2(1080, 2400)), 4);
        scaler.MatchWidthOrHeight = 0.5f;
        Assert.Equal(MathF.Sqrt(1.5f * 1.875f), scaler.ComputeScale(new Vector2(1080, 2400)), 4);
    }

    [Fact]
    public void Nested_rectangles_follow_their_parent_and_offsets_move_the_edges()
    {
        var parent = UIKit.Rect("P", _ui.Root, new Vector2(100, 0), new Vector2(200, 200));
        var child = UIKit.Rect("C", parent.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var rt = child.RectTransform!;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(160, 140), rt.Size);
        // The parent spans x 360..560 and y 540..740 in canvas units (1.5 px each).
        Assert.Equal(new Rect(555, 840, 240, 210), Round(ScreenSpace.ScreenRect(rt)));
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
