using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Engine.World;
using Lua;
using Shell.Tests.Script;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The sizing, sorting and camera-shake components that layouts attach, on real layouts in a headless engine.</summary>
[Collection("engine")]
public sealed class LayoutComponentTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void SliderSize_puts_the_second_object_in_the_lower_left_corner_at_the_first_ones_size_and_stops_drawing_it()
    {
        _kit.Build("""
            { "objects": [ { "name": "Bar", "rect": { "size": [600, 80] },
                "components": [ { "type": "ComplexButton", "fields": { "objs": [ { "ref": "Bar/Fill" }, { "ref": "Bar/Area/Hit" } ] } },
                  { "type": "SliderSize", "fields": { "size": true } } ],
                "children": [ { "name": "Fill", "rect": { "pos": [40, 0], "size": [420, 36] } },
                  { "name": "Area", "rect": { "pos": [0, 0], "size": [500, 60] },
                    "children": [ { "name": "Hit", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [1, 1], "pivot": [0.3, 0.7], "pos": [12, 9], "size": [5, 5] },
                      "components": [ { "type": "Image" } ] } ] } ] },
              { "name": "Off", "rect": {}, "components": [ { "type": "ComplexButton", "fields": { "objs": [ { "ref": "Off/A" }, { "ref": "Off/B" } ] } }, { "type": "SliderSize" } ],
                "children": [ { "name": "A", "rect": { "size": [70, 10] } }, { "name": "B", "rect": { "size": [5, 5] }, "components": [ { "type": "Image" } ] } ] },
              { "name": "Short", "rect": {}, "components": [ { "type": "ComplexButton" }, { "type": "SliderSize", "fields": { "size": true } } ] } ] }
            """);
        var hit = WidgetKit.Find("Canvas/Bar/Area/Hit");
        var rect = hit.RectTransform!;
        Assert.Equal(new Vector2(420, 36), rect.Size);
        var area = WidgetKit.Find("Canvas/Bar/Area").RectTransform!;
        Assert.Equal(area.WorldRect.Min, rect.WorldRect.Min);
        Assert.False(hit.GetComponent<Image>()!.Enabled);
        // Left alone without the flag.
        Assert.Equal(new Vector2(5, 5), WidgetKit.Find("Canvas/Off/B").RectTransform!.Size);
        Assert.True(WidgetKit.Get<Image>("Canvas/Off/B").Enabled);
    }

    [Fact]
    public void CopyRectTransform_gives_marked_images_of_one_sprite_the_first_ones_placement_and_width()
    {
        LayoutReader.Build("""
            { "objects": [ { "name": "Panel", "rect": { "size": [800, 800] },
                "children": [
                  { "name": "First", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "pos": [20, -30], "size": [300, 50] },
                    "components": [ { "type": "Image" }, { "type": "CopyRectTransformItem" } ] },
                  { "name": "Group", "rect": { "size": [400, 400] }, "children": [
                    { "name": "Second", "rect": { "pos": [5, 5], "size": [100, 80] }, "components": [ { "type": "Image" }, { "type": "CopyRectTransformItem" } ] } ] },
                  { "name": "Unmarked", "rect": { "pos": [7, 7], "size": [10, 10] }, "components": [ { "type": "Image" } ] },
                  { "name": "Hidden", "active": false, "rect": { "pos": [8, 8], "size": [10, 10] }, "components": [ { "type": "Image" }, { "type": "CopyRectTransformItem" } ] },
                  { "name": "Other", "rect": { "pos": [9, 9], "size": [60, 60] }, "components": [ { "type": "Image" }, { "type": "CopyRectTransformItem" } ] },
                  { "name": "Nameless", "rect": { "pos": [3, 3], "size": [10, 10] }, "components": [ { "type": "Image" }, { "type": "CopyRectTransformItem" } ] } ] } ] }
            """, _kit.Canvas.Transform);
        var panel = new Sprite(Texture.White, address: "Images/panel");
        var canvas = _kit.Canvas.Transform;
        foreach (var name in new[] { "First", "Group/Second", "Unmarked", "Hidden" })
        {
            canvas.Find("Panel/" + name)!.SceneObject.GetComponent<Image>()!.Sprite = panel;
        }
        canvas.Find("Panel/Other")!.SceneObject.GetComponent<Image>()!.Sprite = new Sprite(Texture.White, address: "Images/bar_bg");
        canvas.Find("Panel/Nameless")!.SceneObject.GetComponent<Image>()!.Sprite = new Sprite(Texture.White);
        var copier = new SceneObject("Copier").AddComponent<CopyRectTransform>();
        _kit.Frame();

        Assert.Equal(["panel", "bar_bg"], copier.AllRect.Keys);
        Assert.Equal(["First", "Second"], copier.AllRect["panel"].Select(r => r.SceneObject.Name));
        var second = canvas.Find("Panel/Group/Second") as RectTransform;
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -30)), (second!.AnchorMin, second.AnchorMax, second.Pivot, second.AnchoredPosition));
        // The copied offsets carry the first one's height along with its width.
        Assert.Equal(new Vector2(300, 50), second.SizeDelta);
        Assert.Equal(new Vector2(7, 7), ((RectTransform)canvas.Find("Panel/Unmarked")!).AnchoredPosition);
        Assert.Equal(new Vector2(8, 8), ((RectTransform)canvas.Find("Panel/Hidden")!).AnchoredPosition);
    }

    [Fact]
    public void CopyRectTransform_without_a_canvas_or_marks_does_nothing()
    {
        _kit.Canvas.SceneObject.Name = "Elsewhere";
        var copier = new SceneObject("Copier").AddComponent<CopyRectTransform>();
        _kit.Frame();
        Assert.Empty(copier.AllRect);
    }

    [Fact]
    public void GridSizeFitter_makes_one_cell_per_row_at_the_full_width_and_follows_the_width()
    {
        var list = _kit.Build("""
            { "objects": [ { "name": "List", "rect": { "size": [500, 400] },
                "components": [ { "type": "GridLayoutGroup", "fields": { "_cellSize": [100, 60] } }, { "type": "GridSizeFitter" } ],
                "children": [ { "name": "A", "rect": {} }, { "name": "B", "rect": {} } ] } ] }
            """);
        var grid = list.GetComponent<GridLayoutGroup>()!;
        _kit.Frame();
        Assert.Equal(new Vector2(500, 60), grid.CellSize);
        list.RectTransform!.SizeDelta = new Vector2(800, 400);
        _kit.Frame();
        Assert.Equal(new Vector2(800, 60), grid.CellSize);
        Assert.Equal(new Vector2(800, 60), WidgetKit.Find("Canvas/List/B").RectTransform!.Size);
        // A cell height changed elsewhere stays until the width changes again.
        grid.CellSize = new Vector2(800, 90);
        _kit.Frame();
        Assert.Equal(new Vector2(800, 90), grid.CellSize);

        var bare = new SceneObject("Bare", rect: true).AddComponent<GridSizeFitter>();
        _kit.Frame();
        Assert.Null(bare.gridLayoutGroup);
    }

    [Theory]
    [InlineData(3.7f, -3)]
    [InlineData(-2.2f, 2)]
    [InlineData(0.4f, 0)]
    [InlineData(-0.9f, 0)]
    [InlineData(12f, -12)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e10f, int.MinValue)]
    public void SortingOrderDynamitor_sorts_by_negated_height_towards_zero(float y, int order)
    {
        var obj = new SceneObject("Pawn");
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<SortingOrderDynamitor>();
        renderer.SortingOrder = 77;
        obj.Transform.Position = new Vector3(1, y, 0);
        _kit.Frame();
        Assert.Equal(order, renderer.SortingOrder);
    }

    [Fact]
    public void CameraAnimationManager_plays_the_cameras_default_clip_and_does_nothing_without_one()
    {
        var camera = new SceneObject("GameCamera");
        var player = camera.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip { Name = "idle", Curves = [new ClipCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 0))] });
        player.AddClip(new AnimationClip { Name = "shake", Curves = [new ClipCurve("", "localPosition.x", AnimationCurve.Linear(0, 0.5f, 0.4f, 0))] });
        player.DefaultClip = "shake";
        var manager = new SceneObject("Shaker").AddComponent<CameraAnimationManager>();
        manager.m_cameraObj = camera;
        var lone = new SceneObject("Lone").AddComponent<CameraAnimationManager>();
        var bare = new SceneObject("Bare").AddComponent<CameraAnimationManager>();
        bare.m_cameraObj = new SceneObject("NoPlayer");
        _kit.Frame();

        Assert.Same(player, manager.m_cameraShakeAni);
        manager.ShakeCamera();
        Assert.Equal("shake", player.CurrentClip);
        Assert.Equal(0.5f, camera.Transform.LocalPosition.X);
        _kit.Frame(30);
        Assert.False(player.IsPlaying);
        lone.ShakeCamera();
        bare.ShakeCamera();
        Assert.Null(bare.m_cameraShakeAni);
    }

    [Fact]
    public void The_layout_components_are_not_visible_to_the_scripts()
    {
        using var folder = ScriptFolder.CodeMap();
        using var state = folder.NewState();
        foreach (var name in new[] { "SmallToggleGroup", "ToggleEnable", "AwakePlayAni", "AwakeAlphaAnime", "SliderSize", "CopyRectTransform",
            "CopyRectTransformItem", "GridSizeFitter", "SortingOrderDynamitor", "CameraAnimationManager", "CubeClass" })
        {
            Assert.True(state.Eval<bool>("return rawget(_G, '" + name + "') == nil"), name + " is exported");
        }
        Assert.Equal((5f, new Color(0, 0, 1, 1)), (new CubeClass().size, new CubeClass().color));
    }
}
