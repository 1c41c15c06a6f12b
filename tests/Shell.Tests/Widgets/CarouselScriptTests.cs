/*
 * Drives the carousel, drag relay and snapping scroll from a Lua script, then checks from C# what
 * the script saw and set. The script keeps its results in globals, because each later Eval is a
 * chunk of its own and could not read locals.
 */
using Engine.Core;
using Lua;
using Shell.Tests.Script;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The carousel, the snapping scroll and the drag relay as the scripts reach them, in a real LuaJIT state.</summary>
[Collection("engine")]
public sealed class CarouselScriptTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public CarouselScriptTests()
    {
        // The engine and folder exist by now, as field initialisers run before the constructor
        // body.
        _state = _folder.NewState();
        _engine.Runtime.RunFrame();
    }

    public void Dispose()
    {
        // Released in reverse order of creation, the state before the folder and engine it was
        // made on.
        _state.Dispose();
        _folder.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_script_builds_a_carousel_turns_it_and_hears_it_come_to_rest()
    {
        // A hidden member may either raise an error or read as nil, so the pcall accepts both.
        _state.DoString("""
            local go = SceneObject.New('Ring', true)
            ring = go:AddComponent(typeof(UI.CircleList))
            ring.RadiusX = 300
            ring.MinScale = 0.5
            placed = {}
            ring.onToPlace:AddListener(function(i) placed[#placed + 1] = i end)
            for i = 1, 3 do ring:AddItem(SceneObject.New('Hero', true).Transform) end
            count = ring.ItemTransformList.Count
            firstName = ring.ItemTransformList[0].SceneObject.Name
            ring:SetTargetPosByIndex(2)
            local ok, member = pcall(function() return ring.GetRegularRotate end)
            hidden = (not ok) or member == nil
            relay = go:AddComponent(typeof(UI.Draggable))
            relay.onPointerDrag:AddListener(function(d) dragged = d.Delta.X end)
            pager = go:AddComponent(typeof(UI.RegularScrollRect))
            pager.showNum = 1
            pager.endEvent:AddListener(function(i) ended = i end)
            """);
        _engine.Runtime.RunFrames(120);
        Assert.Equal(3, _state.Eval<int>("return count"));
        // The items were created as Hero, so AddItem renames them by zero-based index.
        Assert.Equal("item0", _state.Eval<string>("return firstName"));
        // The first rest reported is already the target, index 2.
        Assert.Equal(2, _state.Eval<int>("return placed[1]"));
        Assert.Equal(2, _state.Eval<int>("return ring:GetCurIndex()"));
        Assert.True(_state.Eval<bool>("return hidden"));
        var relay = SceneObject.Find("Ring")!.GetComponent<Draggable>()!;
        // Called directly with a made-up event, so no pointer input is needed.
        relay.OnDrag(new Engine.UI.PointerEventData { Delta = new System.Numerics.Vector2(7, 0) });
        Assert.Equal(7, _state.Eval<int>("return dragged"));
        Assert.Equal(1, SceneObject.Find("Ring")!.GetComponent<RegularScrollRect>()!.showNum);
    }
}
