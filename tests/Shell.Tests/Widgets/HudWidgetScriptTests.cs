using Engine.Core;
using Lua;
using Shell.Tests.Script;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The widgets as the scripts reach them, in a real LuaJIT state with every exported class.</summary>
[Collection("engine")]
public sealed class HudWidgetScriptTests : IDisposable
{
    private readonly ShellEngine _engine = new(step: 1.0 / 32.0);
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public HudWidgetScriptTests()
    {
        _state = _folder.NewState();
        _engine.Runtime.RunFrame();
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Script_numbers_reach_HUDText_as_numbers_so_they_merge_and_get_their_sign()
    {
        _state.DoString("""
            hud = SceneObject.New('HUD'):AddComponent(typeof(HUDText))
            local red = Color.New(1, 0, 0, 1)
            hud:Add(-5, red, 1, 1)
            hud:Add(-7, red, 1, 1)
            hud:Add(5, red, 1, 1.5)
            hud:Add(2.5, red, 1, 1.5)
            hud:Add('Miss', red, 1, 1.5)
            """);
        var hud = SceneObject.Find("HUD")!.GetComponent<HUDText>()!;
        Assert.Equal(["-12", "+5", "2.5", "Miss"], hud.Alive.Select(e => e.Text!.Text));
        Assert.Equal(1.5f, hud.fontScale);
        Assert.True(_state.Eval<bool>("return hud.isVisible"));
        var ex = Assert.Throws<LuaException>(() => _state.DoString("hud.isVisible = false"));
        Assert.Contains("HUDText.isVisible is read-only", ex.Message);
    }

    [Fact]
    public void Scripts_set_the_curves_and_look_of_the_HUD_components()
    {
        _state.DoString("""
            local go = SceneObject.New('HUD')
            img = go:AddComponent(typeof(HUDImage))
            img.Width = 48
            img.Height = 32
            img.Offset = Vector2.New(0, 40)
            img.AlphaCurve = AnimationCurve.Linear(0, 1, 2, 0)
            local flat = AnimationCurve.New()
            flat:AddKey(CurveKey.New(0, 1, 0, 0))
            flat:AddKey(1, 1)
            img.ScaleCurve = flat
            img:Add(Color.New(1, 1, 1, 1), 0)
            txt = go:AddComponent(typeof(HUDText))
            txt.Alignment = TextAnchor.MiddleCenter
            txt.FontStyle = FontStyle.Bold
            txt.FontSize = 30
            """);
        var img = SceneObject.Find("HUD")!.GetComponent<HUDImage>()!;
        _engine.Runtime.RunFrames(32);
        Assert.Equal(0.5f, img.Alive[0].Image!.Color.A, 3);
        Assert.Equal(1f, img.Alive[0].Image!.Transform.LocalScale.X);
        var txt = SceneObject.Find("HUD")!.GetComponent<HUDText>()!;
        Assert.Equal((Engine.UI.TextAnchor.MiddleCenter, Engine.Assets.FontStyle.Bold, 30), (txt.Alignment, txt.FontStyle, txt.FontSize));
    }

    [Fact]
    public void The_guidance_its_callbacks_and_event_are_reachable_from_a_script()
    {
        _state.DoString("""
            local go = SceneObject.New('Guide', true)
            guide = go:AddComponent(typeof(UserGuidance))
            skipped, raised = 0, 0
            guide:RegOnSkipBtnClick(UserGuidance.VoidDelegate(function() skipped = skipped + 1 end))
            guide.btnEvent:AddListener(function() raised = raised + 1 end)
            guide.skipCount = 4
            caughtAtStart = guide:IsRaycastLocationValid(Vector2.New(5, 5), nil)
            guide:OnMaskNone()
            caughtWhenOpen = guide:IsRaycastLocationValid(Vector2.New(5, 5), nil)
            guide.onSkipBtnClick()
            hasEventClass = UserGuidance.BtnEvent ~= nil
            """);
        Assert.True(_state.Eval<bool>("return caughtAtStart"));
        Assert.False(_state.Eval<bool>("return caughtWhenOpen"));
        Assert.Equal(1, _state.Eval<int>("return skipped"));
        Assert.Equal(4, SceneObject.Find("Guide")!.GetComponent<UserGuidance>()!.skipCount);
        Assert.True(_state.Eval<bool>("return hasEventClass"));
        SceneObject.Find("Guide")!.GetComponent<UserGuidance>()!.btnEvent.Invoke();
        Assert.Equal(1, _state.Eval<int>("return raised"));
    }

    [Fact]
    public void A_follow_target_and_a_flip_book_are_set_up_from_a_script()
    {
        _state.DoString("""
            local cam = SceneObject.New('Cam'):AddComponent(typeof(Camera))
            cam.Transform.LocalPosition = Vector3.New(0, 0, -10)
            local target = SceneObject.New('Target')
            local holder = SceneObject.New('Holder')
            follow = holder:AddComponent(typeof(UIFollowTarget))
            follow.target = target.Transform
            follow.gameCamera = cam
            follow.destroyWithTarget = false
            seen = {}
            follow.onChange = UIFollowTarget.OnVisibilityChange(function(v) seen[#seen + 1] = v end)

            local go = SceneObject.New('Anim', true)
            go:AddComponent(typeof(Image))
            anim = go:AddComponent(typeof(UIFrameAnim))
            local frames = List_Sprite.New()
            frames:Add(Sprite.Create(Texture.New(4, 4)))
            frames:Add(Sprite.Create(Texture.New(8, 8)))
            anim.SpriteFrames = frames
            anim.FPS = 10
            anim.Loop = false
            """);
        _engine.Runtime.RunFrames(10);
        Assert.True(_state.Eval<bool>("return follow.isVisible and seen[1] == true and #seen == 1"));
        Assert.Equal(2, _state.Eval<int>("return anim.FrameCount"));
        Assert.False(_state.Eval<bool>("return anim.IsPlaying"));
        _state.DoString("anim:Rewind()");
        Assert.True(_state.Eval<bool>("return anim.IsPlaying"));
        var ex = Assert.Throws<LuaException>(() => _state.DoString("anim.FrameCount = 1"));
        Assert.Contains("UIFrameAnim.FrameCount is read-only", ex.Message);
    }
}
