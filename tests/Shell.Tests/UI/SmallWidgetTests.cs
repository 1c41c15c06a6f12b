using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics2D;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The small widgets built from layouts and driven by scripted input or 2D contacts.</summary>
[Collection("engine")]
public sealed class SmallWidgetTests : IDisposable
{
    private readonly WidgetKit _kit = new();
    private readonly List<(string Text, LogKind Kind)> _log = [];

    public SmallWidgetTests()
    {
        Log.MessageReceived += (c, _, kind) => _log.Add((c, kind));
    }

    public void Dispose() => _kit.Dispose();

    private const string SliderLayout = """
        { "objects": [ { "name": "Volume", "rect": { "size": [600, 40] },
          "components": [ { "type": "Image" }, { "type": "UISlider", "fields": { "_fillRect": { "ref": "Volume/Fill", "component": "RectTransform" } } },
            { "type": "SliderText", "fields": { "text": { "ref": "Volume/Value" } } } ],
          "children": [
            { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "size": [0, 0] }, "components": [ { "type": "Image", "fields": { "_raycastTarget": false } } ] },
            { "name": "Value", "rect": { "pos": [0, 60], "size": [200, 40] }, "components": [ { "type": "TextLabel", "fields": { "_raycastTarget": false } } ] } ] } ] }
        """;

    [Fact]
    public void The_release_slider_reports_once_with_the_value_where_the_pointer_let_go()
    {
        var slider = _kit.Build(SliderLayout).GetComponent<UISlider>()!;
        slider.MaxValue = 100;
        var ends = new List<float>();
        var changes = 0;
        slider.onValueChangeEnd!.AddListener(ends.Add);
        slider.OnValueChanged.AddListener(_ => changes++);
        _kit.Drag(WidgetKit.Across("Canvas/Volume", 0f), WidgetKit.Across("Canvas/Volume", 0.8f));
        var end = Assert.Single(ends);
        Assert.Equal(80f, end, 1);
        Assert.True(changes >= 5, "the drag reports its changes through the ordinary event: " + changes);
        // The read-out on the slider follows it, as a whole number.
        Assert.Equal(MathF.Floor(slider.Value).ToString(System.Globalization.CultureInfo.InvariantCulture), WidgetKit.Get<TextLabel>("Canvas/Volume/Value").Text);

        slider.onValueChangeEnd = null;
        _kit.Tap(WidgetKit.Across("Canvas/Volume", 0.3f));
        Assert.Single(ends);
    }

    [Theory]
    [InlineData(12.7f, "12")]
    [InlineData(-0.5f, "-1")]
    [InlineData(99.99f, "99")]
    [InlineData(-0f, "0")]
    [InlineData(1234567f, "1234567")]
    [InlineData(3f, "3")]
    public void The_slider_read_out_shows_the_whole_number_below_the_value_in_any_culture(float value, string shown)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fa-IR");
            var label = new SceneObject("Label", rect: true).AddComponent<TextLabel>();
            var text = label.SceneObject.AddComponent<SliderText>();
            text.text = label;
            text.SetSliderText(value);
            Assert.Equal(shown, label.Text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_list_item_relays_clicks_and_logs_an_error_for_each_click_without_a_callback()
    {
        var item = _kit.Build("""
            { "objects": [ { "name": "Item", "rect": { "size": [300, 120] },
              "components": [ { "type": "ScrollRectItem", "fields": { "itemBtn": { "ref": "Item/Btn" }, "labelNum": { "ref": "Item/Num" } } } ],
              "children": [
                { "name": "Btn", "rect": { "size": [300, 120] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Num", "rect": { "size": [100, 40] }, "components": [ { "type": "TextLabel", "fields": { "_raycastTarget": false } } ] } ] } ] }
            """).GetComponent<ScrollRectItem>()!;
        _kit.Frame();
        var clicks = 0;
        _kit.Tap("Canvas/Item/Btn");
        item.RegOnClick(() => clicks++);
        _kit.Tap("Canvas/Item/Btn");
        item.RegOnClick(null);
        _kit.Tap("Canvas/Item/Btn");
        _kit.Tap("Canvas/Item/Btn");
        Assert.Equal(1, clicks);
        Assert.Equal(2, _log.Count(l => l == ("onItemClick is empty delegate", LogKind.Error)));
        Assert.NotNull(item.labelNum);
    }

    [Fact]
    public void A_link_click_reports_the_link_index_and_text_beside_the_links_or_no_callback_reports_nothing()
    {
        new SceneObject(TextLinkEvent.UICameraName).AddComponent<Camera>();
        var label = _kit.Build("""
            { "objects": [ { "name": "Chat", "rect": { "size": [900, 60] },
              "components": [ { "type": "TextLabel", "fields": { "_text": "hi <link=rules>[rules]</link> or <link=shop>[shop]</link>", "_fontSize": 30, "_horizontalOverflow": "Overflow" } },
                { "type": "TextLinkEvent" } ] } ] }
            """).GetComponent<TextLabel>()!;
        _kit.Frame();
        var links = label.SceneObject.GetComponent<TextLinkEvent>()!;
        Assert.Same(label, links.text);
        Assert.NotNull(links.uiCamera);
        var got = new List<int>();
        links.RegOnHrefClick(got.Add);
        Vector2 At(int plainIndex)
        {
            var local = label.GetCharacterPosition(plainIndex, out _) + new Vector2(4, 6);
            var world = Vector3.Transform(new Vector3(local, 0), label.RectTransform.LocalToWorld);
            return new Vector2(world.X, world.Y);
        }
        // "hi [rules] or [shop]": 'h' is plain, 'r' of rules is link 0, 's' of shop link 1.
        _kit.Tap(At(0));
        _kit.Tap(At(4));
        _kit.Tap(At(15));
        Assert.Equal([0, 1], got);

        links.RegOnHrefClick(null);
        _kit.Tap(At(4));
        Assert.Equal([0, 1], got);
        Assert.DoesNotContain(_log, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void Two_dimensional_contacts_reach_the_registered_callbacks()
    {
        var trigger = new SceneObject("Gate");
        trigger.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = trigger.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(10, 1);
        box.IsTrigger = true;
        var gate = trigger.AddComponent<UICollision>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalPosition = new Vector3(0, -3f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var floor = ground.AddComponent<UICollision>();

        var ball = new SceneObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 1, 0);
        ball.AddComponent<Body2D>().Kind = BodyKind.Dynamic;
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;

        var entered = new List<string>();
        var hits = new List<string>();
        gate.RegOnTriggerEnter(c => entered.Add(c.SceneObject.Name));
        floor.RegOnCollisionEnter(c => hits.Add(c.Collider.SceneObject.Name));
        _kit.Frame(120);
        Assert.Equal(["Ball"], entered);
        Assert.Equal(["Ball"], hits);

        // Null registrations silence the contacts.
        gate.RegOnTriggerEnter(null);
        floor.onCollisionEnter = null;
        gate.OnTriggerEnter(box);
        Assert.Single(entered);
    }

    private const string ScrollLayout = """
        { "objects": [
          { "name": "scrollview_drag", "rect": { "pos": [0, 300], "size": [600, 400] },
            "components": [ { "type": "Image" }, { "type": "ClipMask" },
              { "type": "ScrollView", "fields": { "_content": { "ref": "scrollview_drag/Content", "component": "RectTransform" },
                "_viewport": { "ref": "scrollview_drag", "component": "RectTransform" }, "_horizontal": false, "_inertia": false, "_movementType": "Unrestricted" } } ],
            "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [0, 2000] } } ] },
          { "name": "Handle", "rect": { "pos": [0, -400], "size": [600, 200] },
            "components": [ { "type": "Image" }, { "type": "SCCtrl" } ] } ] }
        """;

    [Fact]
    public void A_drag_on_the_forwarder_scrolls_the_named_list_and_without_the_list_it_does_nothing()
    {
        _kit.Build(ScrollLayout);
        var content = WidgetKit.Find("Canvas/scrollview_drag/Content").RectTransform!;
        var start = content.AnchoredPosition.Y;
        var from = WidgetKit.Centre("Canvas/Handle");
        _kit.Drag(from, from + new Vector2(0, 150));
        Assert.Equal(start + 150, content.AnchoredPosition.Y, 0);

        WidgetKit.Find("Canvas/scrollview_drag").Name = "renamed";
        _kit.Drag(from, from + new Vector2(0, 150));
        Assert.Equal(start + 150, content.AnchoredPosition.Y, 0);
        Assert.Single(_log, l => l.Kind == LogKind.Warning && l.Text.Contains("scrollview_drag", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void The_input_module_reports_the_touch_while_pressed_and_the_mouse_otherwise()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        var module = es.AddComponent<CustomStandaloneInputModule>();
        _kit.Frame();
        Assert.Same(module, EventSystem.Current!.InputModule);
        var mouse = module.GetMouseButtonDownData();
        Assert.Equal(-1, mouse!.PointerId);

        var at = new Vector2(300, 500);
        _kit.Press(at);
        var touch = module.GetMouseButtonDownData()!;
        Assert.Equal(0, touch.PointerId);
        Assert.Equal(at, touch.Position);
        _kit.Release();
        _kit.Move(new Vector2(10, 10));
        var after = module.GetMouseButtonDownData()!;
        Assert.Same(mouse, after);
        Assert.Equal(new Vector2(10, 10), after.Position);
    }
}
