/*
 * Checks what a canvas hands to its painter: the order and joining of draw calls, their alpha
 * under canvas groups and their clip under masks. Tests build objects under the kit's canvas,
 * render into a recording painter and read its calls. Those pile up from render to render, so a
 * test that renders again clears them first.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class DrawOrderTests : IDisposable
{
    private readonly UIKit _ui = new();
    private readonly RecordingPainter _painter = new(new Vector2(1080, 1920));
    private readonly Sprite _one = new(Texture.Solid(Color.White, 2, 2));
    private readonly Sprite _two = new(Texture.Solid(Color.White, 2, 2));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Without a parent the picture goes under the kit's root. Later siblings draw over earlier
    /// ones, so the order of calls to this helper matters.
    /// </summary>
    private Image Picture(string name, Vector2 pos, Vector2 size, Sprite sprite, Transform? parent = null)
    {
        var image = UIKit.Rect(name, parent ?? _ui.Root, pos, size).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    [Fact]
    public void Overlapping_graphics_keep_hierarchy_order_while_separate_ones_of_one_texture_share_a_call()
    {
        // The pictures are 100 wide and 300 apart, so none overlap. Drawing c together with a
        // can't change the result, which leaves one call of two quads (4 triangles) and one for b.
        Picture("a", new Vector2(-300, 0), new Vector2(100, 100), _one);
        Picture("b", new Vector2(0, 0), new Vector2(100, 100), _two);
        Picture("c", new Vector2(300, 0), new Vector2(100, 100), _one);
        _ui.Canvas.Render(_painter);
        Assert.Equal(2, _painter.Calls.Count);
        Assert.Same(_one.Texture, _painter.Calls.Single(c => c.Triangles == 4).Texture);

        // Now c overlaps b, which overlaps a: three calls, in hierarchy order.
        _painter.Calls.Clear();
        // The middle of the screen is x 540, so a now spans 440..540, b 490..590 and c 540..640.
        // Joining c to a would put it under b.
        _ui.Root.Find("c")!.SceneObject.RectTransform!.AnchoredPosition = new Vector2(50, 0);
        _ui.Root.Find("a")!.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-50, 0);
        _ui.Canvas.Render(_painter);
        Assert.Equal([_one.Texture, _two.Texture, _one.Texture], _painter.Calls.Select(c => c.Texture));
        Assert.Equal([440f, 490f, 540f], _painter.Calls.Select(c => c.Bounds.X));
    }

    [Fact]
    public void Canvas_groups_multiply_their_alpha_unless_one_ignores_those_above_it()
    {
        var outer = UIKit.Rect("outer", _ui.Root, Vector2.Zero, new Vector2(500, 500));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIKit.Rect("inner", outer.Transform, Vector2.Zero, new Vector2(500, 500));
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = Picture("img", Vector2.Zero, new Vector2(100, 100), _one, inner.Transform);
        image.Color = new Color(1, 1, 1, 0.8f);
        _ui.Canvas.Render(_painter);
        // Both groups and the image's own alpha count: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, _painter.Calls[0].Alpha, 4);

        _painter.Calls.Clear();
        innerGroup.IgnoreParentGroups = true;
        _ui.Canvas.Render(_painter);
        // The outer 0.5 drops out, leaving 0.5 × 0.8.
        Assert.Equal(0.4f, _painter.Calls[0].Alpha, 4);

        _painter.Calls.Clear();
        innerGroup.Alpha = 0;
        _ui.Canvas.Render(_painter);
        Assert.Empty(_painter.Calls);
    }

    [Fact]
    public void Nested_masks_clip_to_the_overlap_and_what_lies_wholly_outside_is_not_drawn()
    {
        var outer = UIKit.Rect("outer", _ui.Root, Vector2.Zero, new Vector2(400, 400));
        outer.AddComponent<ClipMask>();
        var inner = UIKit.Rect("inner", outer.Transform, new Vector2(150, 0), new Vector2(200, 200));
        inner.AddComponent<ClipMask>();
        Picture("inside", Vector2.Zero, new Vector2(300, 300), _one, inner.Transform);
        // Its centre lies at x 540 + 150 + 900 = 1590, far past the masks.
        Picture("away", new Vector2(900, 0), new Vector2(50, 50), _two, inner.Transform);
        _ui.Canvas.Render(_painter);
        var call = Assert.Single(_painter.Calls);
        // outer spans x 340..740, inner 590..790: the overlap is 590..740.
        Assert.Equal(new Rect(590, 860, 150, 200), call.Clip);
    }
}
