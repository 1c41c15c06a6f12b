using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>The sub-menu of toggles opened by a tap on its opener, whether the layout shows it or hides it at first.</summary>
[Collection("engine")]
public sealed class ToggleMenuFirstOpeningTests : IDisposable
{
    private readonly WidgetKit _kit = new(step: 0.02);

    public void Dispose() => _kit.Dispose();

    // An opener toggle wired in the layout to a menu of three toggles, each hidden, its background
    // 46 units up per place: a menu as it stands closed.
    private static string Menu(bool active) => $$"""
        { "objects": [
          { "name": "Opener", "rect": { "pos": [0, 400], "size": [200, 80] },
            "components": [ { "type": "Image" }, { "type": "Toggle", "fields": { "_isOn": false } },
              { "type": "ControlCall", "fields": { "_source": { "ref": "Opener", "component": "Toggle" },
                "_target": { "ref": "Menu", "component": "SmallToggleGroup" }, "_method": "OnClickedToggle" } } ] },
          { "name": "Menu", "active": {{(active ? "true" : "false")}}, "rect": { "size": [200, 300] },
            "components": [ { "type": "CanvasGroup", "fields": { "_alpha": 0 } }, { "type": "SmallToggleGroup" } ],
            "children": [
              { "name": "T0", "rect": { "size": [200, 46] }, "components": [ { "type": "Toggle" }, { "type": "CanvasGroup", "fields": { "_alpha": 0 } } ],
                "children": [ { "name": "Background", "rect": { "pos": [0, 46], "size": [200, 46] }, "components": [ { "type": "Image" } ] } ] },
              { "name": "T1", "rect": { "size": [200, 46] }, "components": [ { "type": "Toggle" }, { "type": "CanvasGroup", "fields": { "_alpha": 0 } } ],
                "children": [ { "name": "Background", "rect": { "pos": [0, 92], "size": [200, 46] }, "components": [ { "type": "Image" } ] } ] },
              { "name": "T2", "rect": { "size": [200, 46] }, "components": [ { "type": "Toggle" }, { "type": "CanvasGroup", "fields": { "_alpha": 0 } } ],
                "children": [ { "name": "Background", "rect": { "pos": [0, 138], "size": [200, 46] }, "components": [ { "type": "Image" } ] } ] }
            ] } ] }
        """;

    // Through the canvas: the look-up by path skips inactive objects.
    private static Transform Under(string path) => SceneObject.Find("Canvas")!.Transform.Find(path)!;

    private static float[] Alphas() => [.. Enumerable.Range(0, 3).Select(i => Under("Menu/T" + i).SceneObject.GetComponent<CanvasGroup>()!.Alpha)];

    private static float[] Ys() => [.. Enumerable.Range(0, 3).Select(i => Under("Menu/T" + i + "/Background").LocalPosition.Y)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_opening_shows_every_toggle_whether_the_menu_was_authored_shown_or_hidden(bool active)
    {
        _kit.Build(Menu(active));
        var menu = Under("Menu").SceneObject;
        Assert.Equal(active, menu.ActiveSelf);

        _kit.Tap("Canvas/Opener");
        Assert.True(menu.ActiveSelf);
        // Three fades of 0.1 s one after another: all shown after 0.3 s.
        _kit.Frame(20);
        Assert.Equal([1f, 1f, 1f], Alphas());
        Assert.Equal([0f, 0f, 0f], Ys());
        Assert.Equal(["T0", "T1", "T2"], menu.GetComponent<SmallToggleGroup>()!.smallToggles.Select(t => t.SceneObject.Name));

        _kit.Tap("Canvas/Opener");
        _kit.Frame(2);
        Assert.False(menu.ActiveSelf);
        Assert.Equal([46f, 92f, 138f], Ys());
        Assert.Equal([0f, 0f, 0f], Alphas());
    }
}
