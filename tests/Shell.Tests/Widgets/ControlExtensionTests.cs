/*
 * Taps screen points through queued pointer input and checks which control answers. The
 * constructor builds one layout and counts clicks for four of its buttons; Below fills the whole
 * screen, so a press that another control lets through is counted there. Tap runs the frames for
 * press and release, after which a test reads the counters or the state of the control. The
 * polygon tests look at who was hit, the loop tests at which image is active, and the drop-down
 * test at whether the marker follows the list.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;
using TestSupport;

namespace Shell.Tests.Widgets;

/// <summary>The image-cycling button, the polygon hit area and the marker drop-down, pressed through the real event system.</summary>
[Collection("engine")]
public sealed class ControlExtensionTests : IDisposable
{
    // An overlay canvas of 1080 × 1920 over the whole screen: a full-screen button below, and the
    // controls at the centre. The polygon is a triangle in the lower-left half of its 400 × 400 square.
    private const string Layout = """
        { "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" },
              { "type": "CanvasScaler", "fields": { "_referenceResolution": [1080, 1920] } } ],
            "children": [
              { "name": "Below", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Poly", "rect": { "size": [400, 400] },
                "components": [ { "type": "PolygonImage" }, { "type": "Button" },
                  { "type": "PolygonCollider2D", "fields": { "_points": [[-200, -200], [200, -200], [-200, 200]] } } ] },
              { "name": "Plain", "rect": { "pos": [0, 500], "size": [200, 200] },
                "components": [ { "type": "PolygonImage" }, { "type": "Button" } ] },
              { "name": "Loop", "rect": { "pos": [0, -500], "size": [200, 100] },
                "components": [ { "type": "Image" }, { "type": "LoopImagedButton", "fields": { "images": [
                  { "ref": "Canvas/Loop/A", "component": "Image" }, { "ref": "Canvas/Loop/B", "component": "Image" },
                  { "ref": "Canvas/Loop/C", "component": "Image" } ] } } ],
                "children": [
                  { "name": "A", "rect": {}, "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] },
                  { "name": "B", "rect": {}, "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] },
                  { "name": "C", "rect": {}, "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] } ] },
              { "name": "Drop", "rect": { "pos": [0, -800], "size": [300, 60] },
                "components": [ { "type": "Image" }, { "type": "ToggledDropdown", "fields": {
                  "_options": [ { "Text": "一" }, { "Text": "二" } ], "marker": { "ref": "Canvas/Drop/Arrow", "component": "Toggle" } } } ],
                "children": [ { "name": "Arrow", "rect": { "size": [40, 40] }, "components": [ { "type": "Toggle" } ] } ] }
            ] } ] }
        """;

    private readonly QueuedInput _input = new();
    private readonly ShellEngine _engine;
    /// <summary>
    /// Clicks by object name. Because the entries exist from the start at 0, a test can also sum
    /// them to show that nothing else was clicked.
    /// </summary>
    private readonly Dictionary<string, int> _clicks = [];

    public ControlExtensionTests()
    {
        _engine = new ShellEngine(input: _input);
        LayoutReader.Build(Layout);
        foreach (var name in new[] { "Below", "Poly", "Plain", "Loop" })
        {
            _clicks[name] = 0;
            var key = name;
            // The loop button is found as a Button too, so its ordinary click event is counted
            // next to its image step.
            SceneObject.Find("Canvas/" + name)!.GetComponent<Button>()!.OnClick.AddListener(() => _clicks[key]++);
        }
        // One frame before the first tap, so that the canvas is laid out when the pointer is
        // tested against it.
        _engine.Runtime.RunFrame();
    }

    public void Dispose() => _engine.Dispose();

    // Screen pixels from the bottom-left; the canvas maps 1:1 on the 1080 × 1920 screen, its centre at (540, 960).
    private void Tap(float x, float y)
    {
        // Press and release go into separate frames, so the event system sees the button down
        // before it sees it up. Both happen at the same point, which makes them a click and not a
        // drag.
        _input.Then(s => { s.MovePointer(new Vector2(x, y)); s.PressButton(0); });
        _engine.Runtime.RunFrame();
        _input.Then(s => s.ReleaseButton(0));
        _engine.Runtime.RunFrame();
    }

    /// <summary>
    /// The square spans 340 to 740 across and 760 to 1160 up, and the triangle's long edge is the
    /// line x + y = 1500. So (680, 800) with 1480 is inside, while (700, 1100) with 1800 is in the
    /// square but past the edge. Plain spans 440 to 640 and 1360 to 1560, which puts (631, 1551) 9
    /// pixels from its top right corner.
    /// </summary>
    [Theory]
    // Inside the triangle, near its corners and edge.
    [InlineData(400f, 820f, "Poly")]
    [InlineData(680f, 800f, "Poly")]
    [InlineData(380f, 1100f, "Poly")]
    // Inside the square but past the triangle's long edge: the press goes to what lies below.
    [InlineData(700f, 1100f, "Below")]
    [InlineData(720f, 1120f, "Below")]
    // Outside the square.
    [InlineData(540f, 700f, "Below")]
    // No collider on the image: its whole rectangle is pressable, corners included.
    [InlineData(449f, 1469f, "Plain")]
    [InlineData(631f, 1551f, "Plain")]
    public void A_press_counts_only_inside_the_polygon_and_an_image_without_one_takes_its_rectangle(float x, float y, string hit)
    {
        Tap(x, y);
        Assert.Equal(1, _clicks[hit]);
        // The sum shows that the press reached one button only, not the one below as well.
        Assert.Equal(1, _clicks.Values.Sum());
    }

    [Fact]
    public void The_polygon_is_taken_through_the_event_camera_of_a_camera_canvas()
    {
        var canvas = SceneObject.Find("Canvas")!;
        var cameraObj = new SceneObject("UICamera");
        var camera = cameraObj.AddComponent<Camera>();
        // Half the view's height in world units: 1920 pixels show 19.2 units, so screen pixels and
        // world positions no longer agree, and the hit test has to convert through the camera.
        camera.OrthographicSize = 9.6f;
        canvas.GetComponent<Canvas>()!.RenderMode = CanvasRenderMode.Camera;
        canvas.GetComponent<Canvas>()!.WorldCamera = camera;
        // The canvas needs a frame to take its place before the new camera; only then do the same
        // screen points mean the same spots on the polygon.
        _engine.Runtime.RunFrame();
        var poly = SceneObject.Find("Canvas/Poly")!.GetComponent<PolygonImage>()!;
        Assert.True(poly.IsRaycastLocationValid(new Vector2(400, 820), camera));
        Assert.False(poly.IsRaycastLocationValid(new Vector2(700, 1100), camera));
        Tap(400, 820);
        Tap(700, 1100);
        Assert.Equal((1, 1), (_clicks["Poly"], _clicks["Below"]));
    }

    [Fact]
    public void The_loop_button_cycles_its_images_on_clicks_and_survives_a_shortened_list()
    {
        var loop = SceneObject.Find("Canvas/Loop")!.GetComponent<LoopImagedButton>()!;
        // One digit for each image, 1 when it is active: "010" means that only the second is
        // showing.
        string Shown() => string.Concat(loop.images!.Select(i => i.SceneObject.ActiveSelf ? "1" : "0"));
        Assert.Equal("100", Shown());
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Tap(540, 460);
            seen.Add(loop.Index);
        }
        Assert.Equal([1, 2, 0, 1], seen);
        Assert.Equal(4, _clicks["Loop"]);
        Assert.Equal("010", Shown());

        loop.ShowIndexImage(2);
        Assert.Equal(("001", 2), (Shown(), loop.Index));
        // An index past the end or below zero shows the first image instead of throwing.
        loop.ShowIndexImage(3);
        Assert.Equal(("100", 0), (Shown(), loop.Index));
        loop.ShowIndexImage(-1);
        Assert.Equal(("100", 0), (Shown(), loop.Index));

        // The scripts drop the last image while it is shown: the next click starts over.
        loop.ShowIndexImage(2);
        var c = loop.images![2];
        // Index still says 2 while the list now holds two images, so the click has to cope with an
        // index outside the list.
        loop.images = [loop.images[0], loop.images[1]];
        Tap(540, 460);
        Assert.Equal(0, loop.Index);
        Assert.True(loop.images[0].SceneObject.ActiveSelf);
        // The button handles only the images in its list, so the dropped one keeps the state it
        // had.
        Assert.True(c.SceneObject.ActiveSelf);

        // Not interactable: no click and no step.
        loop.Interactable = false;
        Tap(540, 460);
        // Four taps in the loop and one after the shortening make five; the last tap added none.
        Assert.Equal((5, 0), (_clicks["Loop"], loop.Index));
    }

    [Fact]
    public void A_single_image_stays_and_no_images_raise_nothing()
    {
        var loop = SceneObject.Find("Canvas/Loop")!.GetComponent<LoopImagedButton>()!;
        loop.images = [loop.images![1]];
        loop.ResetImage();
        // With one image the next index wraps straight back to 0, so the image must stay visible.
        Tap(540, 460);
        Assert.Equal(0, loop.Index);
        Assert.True(loop.images[0].SceneObject.ActiveSelf);
        loop.images = null;
        loop.ResetImage();
        loop.ShowIndexImage(1);
        Tap(540, 460);
        // Without images a tap is still a click, so both taps count, and the index stays at 0.
        Assert.Equal((2, 0), (_clicks["Loop"], loop.Index));
    }

    [Fact]
    public void The_marker_flips_when_the_list_opens_and_back_when_it_closes_but_not_on_a_click_that_opened_nothing()
    {
        var drop = SceneObject.Find("Canvas/Drop")!.GetComponent<ToggledDropdown>()!;
        var arrow = drop.marker!;
        Assert.False(arrow.IsOn);
        // The arrow lies over this very point, but it has no image to catch the pointer, so the
        // press opens the drop-down and the marker is flipped by the list opening.
        Tap(540, 160);
        Assert.True(drop.IsExpanded);
        Assert.True(arrow.IsOn);
        Assert.Equal(Dropdown.UILayer, drop.Blocker!.Layer);

        // A press on the blocker closes the list.
        Tap(100, 1800);
        Assert.False(drop.IsExpanded);
        Assert.False(arrow.IsOn);
        // Below fills the screen behind the point just pressed; its count of 0 shows that the
        // blocker kept the press to itself.
        Assert.Equal(0, _clicks["Below"]);

        drop.Interactable = false;
        // The marker must follow the list and not the click: this tap opens nothing, so a flip
        // here would leave it out of step.
        Tap(540, 160);
        Assert.False(drop.IsExpanded);
        Assert.False(arrow.IsOn);

        // Choosing an option closes the list too.
        drop.Interactable = true;
        Tap(540, 160);
        Assert.True(arrow.IsOn);
        // Switching on the second option's toggle picks value 1 and closes the list within the
        // assignment; no frame runs before the checks.
        drop.List!.GetComponentsInChildren<Toggle>()[1].IsOn = true;
        Assert.Equal(1, drop.Value);
        Assert.False(drop.IsExpanded);
        Assert.False(arrow.IsOn);
    }
}
