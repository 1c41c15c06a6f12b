using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class CameraCanvasTests : IDisposable
{
    private readonly UIKit _ui = new();

    public CameraCanvasTests() => EventProbe.Journal.Clear();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void An_orthographic_camera_maps_world_viewport_and_screen_both_ways()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.OrthographicSize = 10;
        cam.Transform.LocalPosition = new Vector3(100, 50, -10);
        // 1080 × 1920 screen: 20 world units tall, 11.25 wide.
        var s = cam.WorldToScreenPoint(new Vector3(100 + 5.625f, 50 + 10, 0));
        Assert.Equal(new Vector2(1080, 1920), new Vector2(MathF.Round(s.X, 2), MathF.Round(s.Y, 2)));
        Assert.Equal(10f, s.Z, 4);
        var w = cam.ScreenToWorldPoint(new Vector3(540, 960, 10));
        Assert.Equal(new Vector3(100, 50, 0), new Vector3(MathF.Round(w.X, 3), MathF.Round(w.Y, 3), MathF.Round(w.Z, 3)));
        var v = cam.WorldToViewportPoint(new Vector3(100, 45, 0));
        Assert.Equal(0.25f, v.Y, 4);
    }

    [Fact]
    public void Presses_on_a_camera_canvas_are_seen_through_its_camera_and_filters_receive_it()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var canvasObj = new SceneObject("CamCanvas", rect: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.Camera;
        canvas.WorldCamera = cam;
        canvas.SortingOrder = 5;
        canvas.UpdateRootRect();
        var target = UIKit.Rect("t", canvasObj.Transform, new Vector2(270, 0), new Vector2(200, 200));
        target.AddComponent<Image>();
        target.AddComponent<EventProbe>();
        var filter = target.AddComponent<HoleFilter>();

        // The canvas covers the screen whatever the camera's units: the target is right of centre.
        var p = new Vector2(540 + 270, 960);
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(target.RectTransform!, p, cam));
        _ui.Tap(p);
        Assert.Contains("t:click", EventProbe.Journal);
        Assert.Same(cam, filter.SeenCamera);
        Assert.Same(cam, target.GetComponent<EventProbe>()!.Last!.PressEventCamera);
        Assert.True(ScreenSpace.ScreenPointToLocalPoint(target.RectTransform!, p + new Vector2(30, 0), cam, out var local));
        Assert.Equal(new Vector2(30, 0), new Vector2(MathF.Round(local.X, 2), MathF.Round(local.Y, 2)));
    }
}
