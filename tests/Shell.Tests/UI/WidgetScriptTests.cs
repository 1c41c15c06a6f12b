using Engine.Core;
using Engine.UI;
using Lua;
using Shell.Tests.Script;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The widgets as the scripts reach them: names, nested callback types, fields, and the handlers they may call.</summary>
[Collection("engine")]
public sealed class WidgetScriptTests : IDisposable
{
    private readonly WidgetKit _kit = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;
    private readonly ComplexButton _cb;

    public WidgetScriptTests()
    {
        _state = _folder.NewState();
        _cb = _kit.Build(WidgetLayouts.Complex).GetComponent<ComplexButton>()!;
        _state.SetGlobal("cb", _cb);
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
        _kit.Dispose();
    }

    [Fact]
    public void A_script_registers_built_delegates_and_functions_and_may_call_the_enable_step_twice()
    {
        _state.DoString("""
            clicks, values = 0, {}
            cb:RegOnLockBtnClick(ComplexButton.VoidDelegate(function() clicks = clicks + 1 end))
            cb:RegOnMainTglValueChanged(function(on) values[#values + 1] = 'tgl ' .. tostring(on) end)
            cb:RegOnMainDpValueChanged(function(i) values[#values + 1] = 'dp ' .. i end)
            cb:OnEnable()
            cb:OnDisable()
            cb:OnEnable()
            cb:OnEnable()
            """);
        _kit.Tap("Canvas/Panel/Lock");
        _kit.Tap("Canvas/Panel/Tgl");
        _cb.mainDp!.Value = 1;
        Assert.Equal(1, _state.Eval<int>("return clicks"));
        Assert.Equal("tgl true,dp 1", _state.Eval<string>("return table.concat(values, ',')"));

        // Fields are read-write; a nil callback silences its event.
        _state.DoString("cb.onLockBtnClick = nil");
        _kit.Tap("Canvas/Panel/Lock");
        Assert.Equal(1, _state.Eval<int>("return clicks"));
        Assert.Equal("Settings 7 1", _state.Eval<string>("return cb.redDot.dotName .. ' ' .. cb.redDot:GetTriggerIds()[1] .. ' ' .. #cb.labels"));
        _state.DoString("cb.lockBtn = nil");
        Assert.Null(_cb.lockBtn);
    }

    [Fact]
    public void The_repeating_button_and_the_input_module_live_under_the_interface_namespace_with_their_handlers()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        _state.SetGlobal("module", es.AddComponent<CustomStandaloneInputModule>());
        _state.DoString("""
            assert(rawget(_G, 'ConsecutiveReactButton') == nil and rawget(_G, 'CustomStandaloneInputModule') == nil)
            local r = cb.normalBtn.SceneObject:GetComponent(typeof(UI.ConsecutiveReactButton))
            r.reactOnce = true
            r.reactInterval = 0.5
            downs, ups, exits = 0, 0, 0
            r.onPointerDown:AddListener(function() downs = downs + 1 end)
            r.onPointerUp:AddListener(function() ups = ups + 1 end)
            r.onPointerExit:AddListener(function() exits = exits + 1 end)
            local data = PointerEventData.New(-1)
            r:OnPointerDown(data)
            r:OnPointerUp(data)
            r:OnPointerExit(data)
            r:OnPointerClick(data)
            """);
        var r = _cb.normalBtn!.GetComponent<ConsecutiveReactButton>()!;
        Assert.True(r.reactOnce);
        Assert.Equal(0.5f, r.reactInterval);
        Assert.Equal("1 1 1", _state.Eval<string>("return downs .. ' ' .. ups .. ' ' .. exits"));
        _kit.Frame();
        Assert.Equal(-1, _state.Eval<int>("return module:GetMouseButtonDownData().PointerId"));
        Assert.True(_state.Eval<bool>("return UI.CustomStandaloneInputModule ~= nil and module.SceneObject:GetComponent(typeof(UI.CustomStandaloneInputModule)) == module"));
    }

    [Fact]
    public void The_release_slider_list_item_link_relay_and_contact_relay_take_script_functions()
    {
        new SceneObject(TextLinkEvent.UICameraName).AddComponent<Camera>();
        var item = new SceneObject("Item", rect: true);
        item.AddComponent<Image>();
        var button = item.AddComponent<Button>();
        var scrollItem = item.AddComponent<ScrollRectItem>();
        scrollItem.itemBtn = button;
        var links = item.AddComponent<TextLinkEvent>();
        var contacts = item.AddComponent<UICollision>();
        _state.SetGlobal("item", scrollItem);
        _state.SetGlobal("links", links);
        _state.SetGlobal("contacts", contacts);
        _kit.Frame();
        _state.DoString("""
            ends, picks, hrefs, triggers = {}, 0, 0, 0
            cb.uiSlider.onValueChangeEnd:AddListener(function(v) ends[#ends + 1] = v end)
            cb.uiSlider.Value = 0.25
            cb.uiSlider:OnPointerUp(PointerEventData.New(-1))
            item:RegOnClick(ScrollRectItem.VoidDelegate(function() picks = picks + 1 end))
            links:RegOnHrefClick(function(i) hrefs = hrefs + 1 end)
            links:OnPointerClick(PointerEventData.New(-1))
            contacts:RegOnTriggerEnter(function(c) triggers = triggers + 1 end)
            contacts:RegOnCollisionEnter(function(c) end)
            """);
        button.Press();
        contacts.OnTriggerEnter(null!);
        Assert.Equal(0.25, _state.Eval<double>("return ends[1]"), 5);
        Assert.Equal("1 0 1", _state.Eval<string>("return picks .. ' ' .. hrefs .. ' ' .. triggers"));
    }

    [Fact]
    public void The_utility_object_is_built_and_used_from_a_script()
    {
        _state.DoString("""
            local ext = ToUIExtension()
            rgba = ext:RGBAToColor(Color.New(1, 0.5, 0, 0.2))
            rgb = ext:RGBToColor(Color.New(1, 0.5, 0, 0.2))
            green = ext:ColorToRGBA('#FF8000').G
            stripped = ext:FilterChatHref('<link=12>name</link> hi')
            ext:SetString('chat.name', 'nova')
            stored = ext:GetString('chat.name', 'x') .. ' ' .. ext:GetString('never.set', 'fallback')
            ok, err = pcall(function() return ext:CheckChatWord(nil) end)
            """);
        Assert.Equal("FF800033", _state.Eval<string>("return rgba"));
        Assert.Equal("FF8000", _state.Eval<string>("return rgb"));
        Assert.Equal(128 / 255.0, _state.Eval<double>("return green"), 4);
        Assert.Equal("name hi", _state.Eval<string>("return stripped"));
        Assert.Equal("nova fallback", _state.Eval<string>("return stored"));
        Assert.False(_state.Eval<bool>("return ok"));
    }
}
