using Engine.Core;
using Engine.Diagnostics;
using Lua;
using Shell.Script;

namespace Shell.Tests.Script.Surface;

/// <summary>The engine's and the platform library's classes, by kind, as a script uses them.</summary>
[Collection("engine")]
public sealed class EngineSurfaceTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public EngineSurfaceTests()
    {
        _state = _folder.NewState();
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
        _engine.Dispose();
    }

    public static TheoryData<string, string> Kinds => new()
    {
        { "scene objects, transforms, components", """
            local go = SceneObject('a')
            local child = SceneObject('b')
            child.Transform:SetParent(go.Transform)
            child.Transform.LocalPosition = Vector3(1, 2, 3)
            assert(SceneObject.Find('a/b') == child and child.Transform.Parent == go.Transform)
            assert(go:GetComponent(typeof(Transform)) == go.Transform)
            """ },
        { "interface controls and their events", """
            local go = SceneObject('ui', typeof(RectTransform))
            local toggle = go:AddComponent(typeof(Toggle))
            local seen
            toggle.OnValueChanged:AddListener(function(on) seen = on end)
            toggle.IsOn = true
            assert(seen == true)
            local dd = SceneObject('dd', typeof(RectTransform)):AddComponent(typeof(Dropdown))
            dd.Options:Add(OptionData('一'))
            assert(dd.Options.Count == 1 and ImageType.Filled ~= nil and InputContentType ~= nil)
            """ },
        { "layout groups and fitters", """
            local go = SceneObject('row', typeof(RectTransform))
            local grid = go:AddComponent(typeof(GridLayoutGroup))
            grid.CellSize = Vector2(100, 50)
            grid.Constraint = GridConstraint.FixedColumnCount
            grid.ConstraintCount = 3
            grid.Padding = Padding(1, 2, 3, 4)
            assert(grid.Padding.Horizontal == 3)
            SceneObject('h', typeof(RectTransform)):AddComponent(typeof(HorizontalLayoutGroup)).Spacing = 8
            SceneObject('f', typeof(RectTransform)):AddComponent(typeof(ContentSizeFitter)).VerticalFit = FitMode.PreferredSize
            assert(LayoutUtility.GetPreferredWidth(go.RectTransform) >= 0)
            """ },
        { "event system", """
            local es = SceneObject('EventSystem'):AddComponent(typeof(EventSystem))
            assert(EventSystem.Current == es)
            local hits = List_RaycastResult()
            es:RaycastAll(Vector2(10, 10), hits)
            assert(hits.Count == 0 and PointerButton ~= nil)
            """ },
        { "tweens", """
            local go = SceneObject('t')
            local t = TweenExtensions.ScaleTo(go.Transform, Vector3(2, 2, 2), 1)
            t:SetEase(Ease.Linear)
            local v = 0
            local f = Tweens.To(function() return v end, function(x) v = x end, 10, 1)
            local s = Tweens.Sequence()
            s:Append(f)
            assert(LoopType.Yoyo ~= nil and Tweens.ActiveCount >= 2)
            """ },
        { "clip playback and colour gradients", """
            local player = SceneObject('anim'):AddComponent(typeof(ClipPlayer))
            local clip = AnimationClip()
            clip.Name = 'shake'
            player:AddClip(clip)
            assert(player:GetClip('shake') == clip and ClipWrapMode.Loop ~= nil)
            local g = ColorGradient()
            assert(g:Evaluate(0.5) ~= nil)
            """ },
        { "input, time, screen, application", """
            assert(type(Input.GetKey(Key.Escape)) == 'boolean' and Input.TouchCount == 0)
            assert(Time.DeltaTime >= 0 and Time.FrameCount >= 0)
            assert(Screen.Width > 0 and Screen.SleepTimeout ~= nil and SleepTimeout.NeverSleep == -1)
            assert(type(Application.PersistentDataPath) == 'string')
            """ },
        { "rich text and outlines", """
            local label = SceneObject('rich', typeof(RectTransform)):AddComponent(typeof(TextLabel))
            label.RichText = true
            label.Text = '<color=#ff0000>红</color><b>字</b>'
            local outline = label.SceneObject:AddComponent(typeof(Outline))
            outline.EffectColor = Color(0, 0, 0, 1)
            outline.EffectDistance = Vector2(2, -2)
            assert(outline.UseGraphicAlpha)
            """ },
        { "persistent settings", """
            Settings.SetString('k', 'v')
            assert(Settings.GetString('k', '') == 'v')
            """ },
        { "scene loading and routines", """
            assert(Scenes ~= nil and LoadMode.Additive ~= nil and WaitEndOfFrame ~= nil and WaitUntil ~= nil)
            """ },
        { "resources", """
            assert(BuiltinResources.LoadSprite ~= nil and BuiltinResources.Root == nil)
            assert(TextAsset ~= nil and MaterialAsset ~= nil and AnimationClipAsset ~= nil and AnimatorControllerAsset ~= nil)
            """ },
        { "general-purpose types", """
            assert(System.String.Join(',', List_string()) == '')
            assert(System.String.IsNullOrEmpty(''))
            local g = System.Guid.NewGuid()
            assert(#g:ToString() == 36)
            local h = System.Collections.Hashtable()
            h:Add('a', 1)
            assert(h.Count == 1 and h:ContainsKey('a'))
            local d = Dictionary_string_int()
            d:Add('x', 1)
            assert(d.Keys.Count == 1 and d.Values.Count == 1)
            local list = List_string()
            list:Add('a')
            list:Add('b')
            local words = list:ToArray()
            assert(words.Length == 2 and System.Array.IndexOf(words, 'b') == 1)
            assert(System.Enum ~= nil and System.Delegate ~= nil and ReadOnlyCollection_string ~= nil)
            assert(string.format('%d', 5) == '5')
            """ },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_script_uses_the_classes_of_each_kind(string kind, string code)
    {
        _state.DoString(code, "=" + kind);
    }

    [Fact]
    public void An_outline_a_script_adds_draws_four_shifted_copies_in_its_colour_before_the_graphic()
    {
        _state.DoString("""
            local image = SceneObject('framed', typeof(RectTransform)):AddComponent(typeof(Image))
            image.RectTransform.SizeDelta = Vector2(10, 10)
            image.Color = Color(1, 1, 1, 0.5)
            outline = image.SceneObject:AddComponent(typeof(Outline))
            outline.EffectColor = Color(1, 0, 0, 1)
            outline.EffectDistance = Vector2(2, 3)
            framed = image
            """);
        var image = _state.Eval<Engine.UI.Image>("return framed")!;
        var mesh = image.GetMesh();
        Assert.Equal(20, mesh.VertexCount);
        Assert.Equal(30, mesh.Indices.Count);
        Assert.Equal(30, mesh.Segments.Sum(s => s.Count));
        var first = mesh.Vertices[0];
        var own = mesh.Vertices[16];
        Assert.Equal(own.Position + new System.Numerics.Vector2(2, 3), first.Position);
        Assert.Equal(new Color(1, 0, 0, 0.5f), first.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), own.Color);
        Assert.Equal(own.Position + new System.Numerics.Vector2(-2, -3), mesh.Vertices[12].Position);

        _state.DoString("outline.Enabled = false");
        Assert.Equal(4, image.GetMesh().VertexCount);
    }

    [Fact]
    public void Registering_the_surface_leaves_no_member_out_with_a_warning()
    {
        var warnings = new List<string>();
        void Listen(string condition, string stackTrace, LogKind kind)
        {
            if (kind == LogKind.Warning)
            {
                warnings.Add(condition);
            }
        }
        Log.MessageReceived += Listen;
        try
        {
            using var state = new LuaState(_folder.Reader);
            state.Start();
            ExportedClasses.Register(state);
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void Every_exported_component_equals_nil_once_destroyed()
    {
        var failures = new List<string>();
        foreach (var entry in ExportedClasses.All.Where(e => typeof(Component).IsAssignableFrom(e.Type) && !e.Type.IsAbstract && !typeof(Transform).IsAssignableFrom(e.Type)))
        {
            var path = entry.Path ?? Lua.Binding.TypeNames.Of(entry.Type);
            _state.DoString("probe = SceneObject('probe', typeof(RectTransform)):AddComponent(typeof(" + path + "))");
            SceneObject.Destroy(_state.Eval<Component>("return probe")!.SceneObject);
            _engine.Runtime.RunFrames(1);
            if (!_state.Eval<bool>("return IsNull(probe) and probe:Equals(nil)"))
            {
                failures.Add(path);
            }
        }
        Assert.Empty(failures);
    }
}
