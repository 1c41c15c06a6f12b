using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The composite button built from a layout and driven by scripted input: one callback per control event.</summary>
[Collection("engine")]
public sealed class ComplexButtonTests : IDisposable
{
    private readonly WidgetKit _kit = new();
    private readonly List<string> _calls = [];
    private readonly ComplexButton _cb;

    public ComplexButtonTests()
    {
        _cb = _kit.Build(WidgetLayouts.Complex).GetComponent<ComplexButton>()!;
    }

    public void Dispose() => _kit.Dispose();

    private void RegisterAll()
    {
        _cb.RegOnMainTglValueChanged(v => _calls.Add("tgl " + v));
        _cb.RegOnUISliderValueChangeEnd(v => _calls.Add("end " + v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        _cb.RegOnMainDpValueChanged(i => _calls.Add("dp " + i));
        _cb.RegOnInputValueChanged(t => _calls.Add("input " + t));
        _cb.RegOnInputValueChangedEnd(t => _calls.Add("end edit " + t));
        _cb.RegOnLockBtnClick(() => _calls.Add("lock click"));
        _cb.RegOnLockBtnDown(() => _calls.Add("lock down"));
        _cb.RegOnNormalBtnClick(() => _calls.Add("plus click"));
        _cb.RegOnNormalBtnDown(() => _calls.Add("plus down"));
        _cb.RegOnNormalBtnUp(() => _calls.Add("plus up"));
    }

    [Fact]
    public void The_layout_sets_every_reference_and_each_control_event_reaches_its_callback_once()
    {
        Assert.Same(WidgetKit.Get<Toggle>("Canvas/Panel/Tgl"), _cb.mainTgl);
        Assert.Same(WidgetKit.Get<RedDot>("Canvas/Panel/Dot"), _cb.redDot);
        Assert.Equal([3, 7], _cb.redDot!.GetTriggerIds());
        Assert.Equal(("Main", "Settings", "Lobby"), (_cb.redDot.GetRootName(), _cb.redDot.GetName(), _cb.redDot.GetParentName()));
        Assert.Single(_cb.labels);
        Assert.Null(_cb.mainSlider);
        RegisterAll();

        _kit.Tap("Canvas/Panel/Tgl");
        _kit.Drag(WidgetKit.Across("Canvas/Panel/Volume", 0f), WidgetKit.Across("Canvas/Panel/Volume", 0.8f));
        _kit.Tap("Canvas/Panel/Dp");
        _kit.Tap("Canvas/Panel/Dp/Dropdown List/Item 2: 高");
        _kit.Tap("Canvas/Panel/Input");
        _kit.Type("hi");
        _kit.Key(Key.Return);
        _kit.Tap("Canvas/Panel/Lock");
        _kit.Tap("Canvas/Panel/Plus");

        Assert.Equal(
            ["tgl True", "end 0.80", "dp 2", "input h", "input hi", "end edit hi", "lock click", "plus down", "plus click", "plus up"],
            _calls);
        Assert.Equal("高", _cb.labels[0].Text);
    }

    [Fact]
    public void Enabling_and_disabling_any_number_of_times_leaves_one_listener_per_event()
    {
        RegisterAll();
        for (var i = 0; i < 3; i++)
        {
            _cb.Enabled = false;
            _cb.Enabled = true;
        }
        // The scripts may call both steps themselves, also while the component is enabled.
        _cb.OnEnable();
        _kit.Tap("Canvas/Panel/Plus");
        _kit.Tap("Canvas/Panel/Lock");
        Assert.Equal(["plus down", "plus click", "plus up", "lock click"], _calls);
        _cb.OnDisable();
        _cb.OnDisable();
        _cb.OnEnable();
        _kit.Tap("Canvas/Panel/Lock");
        Assert.Equal(["plus down", "plus click", "plus up", "lock click", "lock click"], _calls);
        Assert.Equal(1, _cb.lockBtn!.OnClick.ListenerCount);
        Assert.Equal(1, _cb.normalBtn!.GetComponent<ConsecutiveReactButton>()!.onPointerDown.ListenerCount);

        // Disabled, the controls hold none of its listeners; the registrations survive.
        _cb.Enabled = false;
        Assert.Equal(0, _cb.lockBtn.OnClick.ListenerCount);
        Assert.Equal(0, _cb.mainTgl!.OnValueChanged.ListenerCount);
        Assert.Equal(0, _cb.inputField!.OnEndEdit.ListenerCount);
        Assert.Equal(0, _cb.uiSlider!.onValueChangeEnd!.ListenerCount);
        _kit.Tap("Canvas/Panel/Lock");
        _cb.Enabled = true;
        _kit.Tap("Canvas/Panel/Lock");
        Assert.Equal(["plus down", "plus click", "plus up", "lock click", "lock click", "lock click"], _calls);
    }

    [Fact]
    public void A_disable_removes_what_was_added_even_after_a_script_swapped_the_control()
    {
        var first = _cb.lockBtn!;
        var other = WidgetKit.Get<Button>("Canvas/Panel/Plus");
        _cb.lockBtn = other;
        _cb.Enabled = false;
        Assert.Equal(0, first.OnClick.ListenerCount);
        // The relay the enable step put on the "+" button as normal button is gone too.
        Assert.Equal(0, other.OnClick.ListenerCount);
    }

    [Fact]
    public void Registering_null_silences_an_event_registering_again_restores_it_and_a_late_registration_counts()
    {
        _kit.Tap("Canvas/Panel/Lock");
        _cb.RegOnLockBtnClick(() => _calls.Add("a"));
        _kit.Tap("Canvas/Panel/Lock");
        _cb.RegOnLockBtnClick(null);
        _kit.Tap("Canvas/Panel/Lock");
        _cb.RegOnLockBtnClick(() => _calls.Add("b"));
        _kit.Tap("Canvas/Panel/Lock");
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void A_button_without_a_repeating_button_reports_clicks_only_and_unset_controls_are_skipped()
    {
        var only = _kit.Build("""
            { "objects": [ { "name": "Only", "rect": { "pos": [0, -700], "size": [200, 100] },
              "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "ComplexButton", "fields": { "normalBtn": { "ref": "Only" } } } ] } ] }
            """).GetComponent<ComplexButton>()!;
        only.RegOnNormalBtnClick(() => _calls.Add("click"));
        only.RegOnNormalBtnDown(() => _calls.Add("down"));
        only.RegOnNormalBtnUp(() => _calls.Add("up"));
        only.RegOnLockBtnClick(() => _calls.Add("lock"));
        only.RegOnMainTglValueChanged(_ => _calls.Add("tgl"));
        only.Enabled = false;
        only.Enabled = true;
        _kit.Tap("Canvas/Only");
        Assert.Equal(["click"], _calls);
    }

    [Fact]
    public void A_clone_starts_with_the_default_callbacks_and_wires_its_own_controls()
    {
        RegisterAll();
        var copy = SceneObject.Clone(_cb.SceneObject, _kit.Canvas.Transform).GetComponent<ComplexButton>()!;
        Assert.NotSame(_cb.lockBtn, copy.lockBtn);
        copy.lockBtn!.Press();
        Assert.Empty(_calls);
        _cb.lockBtn!.Press();
        Assert.Equal(["lock click"], _calls);
    }
}
