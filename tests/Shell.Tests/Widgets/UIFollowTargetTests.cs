using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class UIFollowTargetTests : IDisposable
{
    // The game camera sees 2 × 5 units high, 2 × 2.8125 wide on the 1080 × 1920 screen; the
    // interface is a camera canvas of 1080 × 1920 units whose origin is the screen's centre.
    private const string Layout = """
        { "objects": [
          { "name": "GameCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "_orthographicSize": 5 } } ] },
          { "name": "UICamera", "components": [ { "type": "Camera", "fields": { "_orthographicSize": 9.6, "_depth": 10 } } ] },
          { "name": "Target" },
          { "name": "Canvas", "rect": {}, "components": [
              { "type": "Canvas", "fields": { "_renderMode": "Camera", "_worldCamera": { "ref": "UICamera", "component": "Camera" } } },
              { "type": "CanvasScaler", "fields": { "_referenceResolution": [1080, 1920] } } ],
            "children": [
              { "name": "Holder", "rect": { "size": [10, 10] }, "components": [ { "type": "UIFollowTarget", "fields": {
                  "target": { "ref": "Target", "component": "Transform" },
                  "gameCamera": { "ref": "GameCamera", "component": "Camera" },
                  "uiCamera": { "ref": "UICamera", "component": "Camera" }, "disableIfInvisible": true } } ],
                "children": [ { "name": "Label", "rect": {} }, { "name": "Mark", "rect": {} } ] } ] } ] }
        """;

    private readonly ShellEngine _engine = new();
    private readonly List<bool> _told = [];

    public void Dispose() => _engine.Dispose();

    private UIFollowTarget Build(string layout = Layout)
    {
        LayoutReader.Build(layout);
        var follow = SceneObject.Find("Canvas/Holder")!.GetComponent<UIFollowTarget>()!;
        follow.onChange = _told.Add;
        return follow;
    }

    private static Transform Target => SceneObject.Find("Target")!.Transform;

    [Theory]
    [InlineData(0f, 0f, true, 0f, 0f)]
    [InlineData(1.40625f, -2.5f, true, 270f, -480f)]
    [InlineData(2.8f, 4.9f, true, 537.6f, 940.8f)]
    [InlineData(-2.8125f, 0f, false, 0f, 0f)]
    [InlineData(2.8125f, 0f, false, 0f, 0f)]
    [InlineData(0f, 5f, false, 0f, 0f)]
    [InlineData(0f, -5.5f, false, 0f, 0f)]
    public void The_holder_stands_over_the_target_in_the_interface_while_the_target_is_strictly_inside_the_view(
        float x, float y, bool visible, float localX, float localY)
    {
        var follow = Build();
        Target.Position = new Vector3(x, y, 0);
        _engine.Runtime.RunFrames(2);
        Assert.Equal(visible, follow.isVisible);
        Assert.Equal([visible], _told);
        var at = follow.Transform.LocalPosition;
        Assert.Equal(localX, at.X, 2);
        Assert.Equal(localY, at.Y, 2);
        Assert.Equal(0f, at.Z);
        Assert.Equal(visible, SceneObject.Find("Canvas/Holder")!.Transform.Children.All(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Leaving_by_the_left_edge_and_coming_back_is_told_once_each_way_and_the_children_follow()
    {
        var follow = Build();
        _engine.Runtime.RunFrames(2);
        var holder = SceneObject.Find("Canvas/Holder")!;
        var label = SceneObject.Find("Canvas/Holder/Label")!;
        Target.Position = new Vector3(1, 1, 0);
        _engine.Runtime.RunFrame();
        var last = holder.Transform.LocalPosition;
        for (var i = 0; i < 5; i++)
        {
            Target.Position = new Vector3(-3 - i, 1, 0);
            _engine.Runtime.RunFrame();
        }
        Assert.Equal([true, false], _told);
        Assert.False(label.ActiveSelf);
        Assert.False(follow.isVisible);
        Assert.Equal(last, holder.Transform.LocalPosition);

        Target.Position = new Vector3(-2, 1, 0);
        _engine.Runtime.RunFrames(3);
        Assert.Equal([true, false, true], _told);
        Assert.True(label.ActiveSelf);
        Assert.Equal(-2 / 2.8125f * 540f, holder.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void Without_an_interface_camera_the_holder_takes_the_targets_world_position()
    {
        var follow = Build(Layout.Replace("\"uiCamera\": { \"ref\": \"UICamera\", \"component\": \"Camera\" }, ", ""));
        Target.Position = new Vector3(1.5f, -2, 0);
        _engine.Runtime.RunFrame();
        var at = follow.Transform.Position;
        Assert.Equal(1.5f, at.X, 4);
        Assert.Equal(-2f, at.Y, 4);
        Assert.Equal(0f, at.Z, 4);
    }

    [Fact]
    public void A_perspective_camera_does_not_see_a_target_behind_it()
    {
        var follow = Build();
        var camera = SceneObject.Find("GameCamera")!.GetComponent<Camera>()!;
        camera.Orthographic = false;
        Target.Position = new Vector3(0, 0, -20);
        _engine.Runtime.RunFrame();
        Assert.False(follow.isVisible);
        Target.Position = new Vector3(0, 0, 5);
        _engine.Runtime.RunFrame();
        Assert.True(follow.isVisible);
        Assert.Equal([false, true], _told);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_target_before_the_first_frame_the_holder_is_destroyed_or_only_stops(bool destroyWithTarget)
    {
        var follow = Build(Layout.Replace("\"target\": { \"ref\": \"Target\", \"component\": \"Transform\" },", "")
            .Replace("\"disableIfInvisible\": true", "\"disableIfInvisible\": true, \"destroyWithTarget\": " + (destroyWithTarget ? "true" : "false")));
        _engine.Runtime.RunFrame();
        Assert.Equal(destroyWithTarget, follow.SceneObject.IsDestroyed);
        Assert.False(follow.Enabled && !destroyWithTarget);
        Assert.Empty(_told);
        Assert.False(follow.isVisible);
    }
}
