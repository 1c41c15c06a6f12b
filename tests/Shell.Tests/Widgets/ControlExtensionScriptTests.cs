/*
 * Runs one Lua script against the control extensions and checks from C# what it did, so that
 * names, properties, nested enums and array conversion are tested across the border in both
 * directions. The C# side builds a LoopImagedButton and hands it over as a global; the script
 * works on it and makes a Gradient and a PolygonImage of its own. Results come back as Lua globals
 * read by Eval, or through the scene objects themselves.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Lua;
using Shell.Tests.Script;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The exported control extensions as the scripts reach them, in a real LuaJIT state with every exported class.</summary>
[Collection("engine")]
public sealed class ControlExtensionScriptTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public ControlExtensionScriptTests()
    {
        _state = _folder.NewState();
        _engine.Runtime.RunFrame();
    }

    /// <summary>
    /// Released in the reverse order of creation: the state came from the folder, so it goes first.
    /// </summary>
    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_three_extensions_under_the_interface_namespace_and_the_layout_only_ones_stay_hidden()
    {
        var go = new SceneObject("Loop", rect: true);
        go.AddComponent<Image>();
        var loop = go.AddComponent<LoopImagedButton>();
        var images = new List<Image>();
        for (var i = 0; i < 3; i++)
        {
            var child = new SceneObject("Img" + i, rect: true);
            child.Transform.SetParent(go.Transform);
            images.Add(child.AddComponent<Image>());
        }
        loop.images = [.. images];
        // Called after the array is assigned, so that the cycle starts from the first image.
        loop.ResetImage();
        _state.SetGlobal("loop", loop);
        // Names set without "local" stay globals, which is how shown, count, firstKey and inside
        // reach the Eval calls below. The rawget checks look into the global table itself, past
        // any metatable. ShowIndexImage(2) followed by a click wraps from the last of three images
        // to index 0, so the first one is active again.
        _state.DoString("""
            assert(rawget(_G, 'LoopImagedButton') == nil and rawget(_G, 'ToggledDropdown') == nil and rawget(_G, 'GridSeparator') == nil)
            assert(UI.ToggledDropdown == nil and UI.LayoutMaxSize == nil and UI.GridLayoutGroupWithSeparator == nil)
            local b = loop.SceneObject:GetComponent(typeof(UI.LoopImagedButton))
            assert(b == loop)
            b:ShowIndexImage(2)
            b:OnPointerClick(PointerEventData.New(-1))
            shown = b.images:GetValue(0).SceneObject.ActiveSelf
            count = b.images.Length
            b.images = { b.images:GetValue(1), b.images:GetValue(0) }

            local q = SceneObject.New('Quad')
            q:AddComponent(typeof(Image))
            g = q:AddComponent(typeof(UI.Gradient))
            g.GradientType = UI.Gradient.CustomType.Horizontal
            g.BlendMode = UI.Gradient.Blend.Add
            g.Offset = 0.25
            firstKey = g.EffectGradient:Evaluate(0).R .. ',' .. g.EffectGradient:Evaluate(1).R
            local red = ColorGradient.New()
            red:SetKeys({ GradientColorKey.New(Color.New(1, 0, 0, 1), 0) }, { GradientAlphaKey.New(1, 0) })
            g.EffectGradient = red

            local p = SceneObject.New('Poly')
            poly = p:AddComponent(typeof(UI.PolygonImage))
            poly.root = q.Transform
            inside = poly:IsRaycastLocationValid(Vector2.New(1, 1), nil)
            """);
        Assert.Equal(0, loop.Index);
        Assert.True(_state.Eval<bool>("return shown"));
        Assert.Equal(3, _state.Eval<int>("return count"));
        // The script assigned a plain Lua table with the first two images swapped; it must arrive
        // as a typed array in that order.
        Assert.Equal([images[1], images[0]], loop.images);
        var g = SceneObject.Find("Quad")!.GetComponent<Shell.UI.Gradient>()!;
        Assert.Equal((Shell.UI.Gradient.CustomType.Horizontal, Shell.UI.Gradient.Blend.Add, 0.25f), (g.GradientType, g.BlendMode, g.Offset));
        // Read before the script replaced the gradient, so these are the red values at both ends
        // of the default one.
        Assert.Equal("0,1", _state.Eval<string>("return firstKey"));
        // One colour key at 0 holds over the whole range, so the middle is red too.
        Assert.Equal(Color.Red, g.EffectGradient!.Evaluate(0.5f));
        Assert.Same(g.Transform, SceneObject.Find("Poly")!.GetComponent<PolygonImage>()!.root);
        Assert.True(_state.Eval<bool>("return inside"));
        // The script made this object without asking for a rect; adding the image gave it one of
        // 100 × 100, and the point (1, 1) tested above lies within it.
        Assert.Equal(new Vector2(100, 100), SceneObject.Find("Poly")!.RectTransform!.SizeDelta);
    }
}
