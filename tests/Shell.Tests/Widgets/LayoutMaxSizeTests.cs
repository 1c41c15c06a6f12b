using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class LayoutMaxSizeTests : IDisposable
{
    private readonly ShellEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_box_grows_with_its_content_up_to_the_maximum_and_shrinks_with_it_again()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Box", rect: true);
        box.Transform.SetParent(canvas.Transform);
        box.RectTransform!.SizeDelta = new Vector2(200, 0);
        var group = box.AddComponent<VerticalLayoutGroup>();
        // Rows may shrink below their height (their minimum is 0), so the box can stop short of its content.
        group.ChildForceExpandHeight = false;
        box.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var max = box.AddComponent<LayoutMaxSize>();
        max.maxHeight = 300;
        var rows = new List<SceneObject>();
        var heights = new List<(float Height, float Preferred)>();
        void Step(int count)
        {
            while (rows.Count < count)
            {
                var row = new SceneObject("Row", rect: true);
                row.Transform.SetParent(box.Transform);
                row.AddComponent<LayoutElement>().PreferredHeight = 100;
                rows.Add(row);
            }
            while (rows.Count > count)
            {
                SceneObject.DestroyNow(rows[^1]);
                rows.RemoveAt(rows.Count - 1);
            }
            _engine.Runtime.RunFrames(3);
            heights.Add((box.RectTransform.Size.Y, max.PreferredHeight));
        }
        foreach (var count in new[] { 1, 3, 4, 5, 3, 2, 1 })
        {
            Step(count);
        }
        // Back at three rows the content is exactly the maximum: released or not, the box stays 300.
        Assert.Equal([(100f, -1f), (300f, -1f), (300f, 300f), (300f, 300f), (300f, -1f), (200f, -1f), (100f, -1f)], heights);
    }

    [Theory]
    // No maximum: nothing changes.
    [InlineData(-1f, 500f, -1f, true, -1f)]
    // Unset and the rectangle past the maximum: pinned at it.
    [InlineData(300f, 400f, -1f, true, 300f)]
    [InlineData(300f, 300f, -1f, true, -1f)]
    // Pinned, content (the child: 250 high) smaller than the pin: released.
    [InlineData(300f, 300f, 300f, true, -1f)]
    [InlineData(200f, 300f, 200f, true, 200f)]
    // Pinned without children: kept.
    [InlineData(300f, 300f, 300f, false, 300f)]
    public void The_preferred_height_is_pinned_or_released_by_the_rectangle_and_the_content(float maxHeight, float height,
        float preferred, bool child, float expected)
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Box", rect: true);
        box.Transform.SetParent(canvas.Transform);
        box.RectTransform!.SizeDelta = new Vector2(100, height);
        var max = box.AddComponent<LayoutMaxSize>();
        max.maxHeight = maxHeight;
        max.PreferredHeight = preferred;
        max.maxWidth = 50;
        if (child)
        {
            var c = new SceneObject("Child", rect: true);
            c.Transform.SetParent(box.Transform);
            c.RectTransform!.SizeDelta = new Vector2(80, 250);
        }
        max.CalculateLayoutInputVertical();
        Assert.Equal(expected, max.PreferredHeight);
        // The width works the same way: 100 wide is past 50.
        Assert.Equal(50f, max.PreferredWidth);
    }
}
