using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class ControlTests : IDisposable
{
    private readonly UIKit _ui = new();

    public void Dispose() => _ui.Dispose();

    private (ScrollView View, RectTransform Content) MakeScrollView(float contentHeight)
    {
        var viewObj = _ui.Rect("Scroll", Vector2.Zero, new Vector2(400, 400));
        viewObj.AddComponent<Image>();
        viewObj.AddComponent<ClipMask>();
        var content = UIKit.Rect("Content", viewObj.Transform, Vector2.Zero, new Vector2(0, contentHeight), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var view = viewObj.AddComponent<ScrollView>();
        view.Content = content.RectTransform;
        view.Horizontal = false;
        return (view, content.RectTransform!);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_normalised_position_then_it_coasts_and_springs_back_at_the_ends()
    {
        var (view, content) = MakeScrollView(1400);
        _ui.Frame();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
        var changes = new List<Vector2>();
        view.OnValueChanged.AddListener(changes.Add);

        // Content 1400 tall in a 400 view: 1000 units hidden. Dragging up 300 (pixels = units here) shows lower parts.
        var start = new Vector2(540, 900);
        _ui.Drag(start, start + new Vector2(0, 300), steps: 6, release: false);
        Assert.True(view.IsDragging);
        Assert.Equal(0.7f, view.VerticalNormalizedPosition, 2);
        _ui.Release();
        var released = view.VerticalNormalizedPosition;
        _ui.Frame(10);
        Assert.True(view.VerticalNormalizedPosition < released, "inertia carries the content on after release");
        _ui.Frame(240);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.NotEmpty(changes);

        // Past the top the content follows less than the pointer, and returns once let go.
        view.VerticalNormalizedPosition = 1f;
        _ui.Frame();
        _ui.Drag(start, start - new Vector2(0, 300), steps: 6, release: false);
        var over = content.AnchoredPosition.Y;
        Assert.True(over < 0 && over > -300, "elastic pull moves less than the 300-unit drag: " + over);
        _ui.Release();
        _ui.Frame(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_scroll_view_can_be_driven_from_outside_and_set_by_normalised_position()
    {
        var (view, content) = MakeScrollView(1400);
        _ui.Frame();
        view.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(750f, content.AnchoredPosition.Y, 2);

        var data = new PointerEventData { Button = PointerButton.Left, Position = new Vector2(540, 900), PressPosition = new Vector2(540, 900) };
        view.OnBeginDrag(data);
        data.Position = new Vector2(540, 750);
        view.OnDrag(data);
        view.OnEndDrag(data);
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        Assert.False(view.IsDragging);
    }

    [Fact]
    public void The_drop_down_opens_on_click_picks_an_option_and_its_blocker_closes_it()
    {
        var obj = _ui.Rect("Dropdown", new Vector2(0, 300), new Vector2(400, 60));
        obj.AddComponent<Image>();
        var caption = UIKit.Rect("Caption", obj.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<TextLabel>();
        var dd = obj.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(["Low", "Medium", "High"]);
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);
        Assert.Equal("Low", caption.Text);

        _ui.Tap(UIKit.Centre(obj));
        Assert.True(dd.IsExpanded);
        Assert.Equal(Dropdown.UILayer, dd.Blocker!.Layer);
        _ui.Frame();
        var item = dd.List!.Transform.GetChild(2).SceneObject;
        _ui.Tap(UIKit.Centre(item));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], values);
        Assert.Equal("High", caption.Text);

        _ui.Tap(UIKit.Centre(obj));
        _ui.Frame();
        var blocker = dd.Blocker!;
        _ui.Tap(new Vector2(100, 100));
        Assert.False(dd.IsExpanded);
        Assert.True(EngineObject.IsNull(blocker));
        Assert.Equal([2], values);
    }

    [Fact]
    public void Typing_into_an_input_field_reports_each_character_and_the_end_of_the_edit_once()
    {
        var obj = _ui.Rect("Input", Vector2.Zero, new Vector2(400, 60));
        obj.AddComponent<Image>();
        var label = UIKit.Rect("Text", obj.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).AddComponent<TextLabel>();
        var field = obj.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        _ui.Tap(UIKit.Centre(obj));
        Assert.True(field.IsFocused);
        _ui.Type("ab中");
        Assert.Equal(["a", "ab", "ab中"], changes);
        _ui.Key(Key.Backspace);
        Assert.Equal("ab", field.Text);
        _ui.Type("cdefg");
        Assert.Equal("abcde", field.Text);
        Assert.Equal("abcde", label.Text);
        _ui.Key(Key.Return);
        Assert.False(field.IsFocused);
        _ui.Tap(new Vector2(50, 50));
        Assert.Equal(["abcde"], ends);

        // Focus moving elsewhere ends the edit too.
        _ui.Tap(UIKit.Centre(obj));
        _ui.Type("x");
        _ui.Tap(new Vector2(50, 50));
        Assert.Equal(["abcde", "abcde"], ends);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_in_whole_numbers_and_places_fill_and_handle()
    {
        var obj = _ui.Rect("Slider", Vector2.Zero, new Vector2(400, 40));
        obj.AddComponent<Image>();
        var fill = UIKit.Rect("Fill", obj.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 1));
        var handle = UIKit.Rect("Handle", obj.Transform, Vector2.Zero, new Vector2(20, 40));
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // 400 units wide: from x 340 to 740 on the screen.
        _ui.Press(new Vector2(340 + 120, 960));
        Assert.Equal(3f, slider.Value);
        _ui.Move(new Vector2(340 + 290, 960));
        _ui.Release();
        Assert.Equal([3f, 7f], values);
        Assert.Equal(0.7f, fill.RectTransform!.AnchorMax.X, 4);
        Assert.Equal(0.7f, handle.RectTransform!.AnchorMin.X, 4);
        slider.Value = 42;
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other_and_keep_one_on()
    {
        var groupObj = _ui.Rect("Group", Vector2.Zero, new Vector2(600, 100));
        var group = groupObj.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var t = UIKit.Rect("T" + i, groupObj.Transform, new Vector2(-200 + 200 * i, 0), new Vector2(150, 100));
            t.AddComponent<Image>();
            var check = UIKit.Rect("Check", t.Transform, Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
            var toggle = t.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.Group = group;
            toggles.Add(toggle);
        }
        toggles[0].IsOn = true;
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var n = i;
            toggles[i].OnValueChanged.AddListener(on => events.Add(n + ":" + on));
        }
        _ui.Tap(UIKit.Centre(toggles[2].SceneObject));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal(["0:False", "2:True"], events);
        Assert.False(toggles[0].Graphic!.Enabled);

        _ui.Tap(UIKit.Centre(toggles[2].SceneObject));
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        _ui.Tap(UIKit.Centre(toggles[2].SceneObject));
        Assert.False(toggles[2].IsOn);
    }
}
