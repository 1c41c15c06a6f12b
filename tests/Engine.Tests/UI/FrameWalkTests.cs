/*
 * Checks that the engine's walks survive changes made from inside them. Small note components and
 * listeners write to a shared journal, and one-shot hooks change objects, start a nested layout or
 * send another event in the middle of a walk. The journal's order then shows whether the outer
 * walk kept its own list. Further tests cover the order of render roots, whether destroyed objects
 * can be collected, and state left over between texts.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The frame's walks over canvases, layout nodes and an object's components, when what they lead
/// to changes the lists under them or starts a walk of its own, and the text parser's state from
/// one label to the next.
/// </summary>
[Collection("engine")]
public sealed class FrameWalkTests : IDisposable
{
    /// <summary>
    /// Static so that the nested note classes can reach it; the constructor empties it before each
    /// test.
    /// </summary>
    private static readonly List<string> Journal = [];
    private readonly UIKit _ui = new();

    public FrameWalkTests() => Journal.Clear();

    public void Dispose() => _ui.Dispose();

    /// <summary>Notes each layout call it gets; once, it runs a hook from inside its first one.</summary>
    private sealed class LayoutNote : Component, ILayoutController
    {
        public Action? Once;

        public void SetLayoutHorizontal()
        {
            Journal.Add(Name + ":h");
            // The hook is cleared before it runs, so a walk it starts can't run it a second time,
            // even if that walk comes back to this node.
            var once = Once;
            Once = null;
            once?.Invoke();
        }

        public void SetLayoutVertical() => Journal.Add(Name + ":v");
    }

    /// <summary>Notes each click it gets; once, it runs a hook from inside it.</summary>
    private sealed class ClickNote : Component, IPointerClickHandler
    {
        /// <summary>
        /// Several notes can sit on one object and share its name, so each needs a tag of its own
        /// to be told apart.
        /// </summary>
        public string Tag = "";
        public Action? Once;

        public void OnPointerClick(PointerEventData d)
        {
            Journal.Add(Tag);
            var once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    /// <summary>
    /// Makes a canvas without a parent, so it is a root of its own beside the kit's canvas, and
    /// puts the note on the same object.
    /// </summary>
    private static SceneObject RootCanvas(string name)
    {
        var obj = new SceneObject(name, rect: true);
        obj.AddComponent<Canvas>();
        obj.AddComponent<LayoutNote>();
        return obj;
    }

    [Fact]
    public void A_canvas_enabled_in_the_layout_walk_is_laid_out_from_the_next_frame_and_one_disabled_in_it_is_skipped()
    {
        var first = RootCanvas("first");
        var second = RootCanvas("second");
        var late = RootCanvas("late");
        // Late starts out inactive, so the first frame settles the other canvases without it.
        late.SetActive(false);
        _ui.Frame();
        Journal.Clear();
        // Runs inside first's horizontal call, while the frame is still walking the canvases and
        // before second has had its turn.
        first.GetComponent<LayoutNote>()!.Once = () =>
        {
            late.SetActive(true);
            second.SetActive(false);
        };
        _ui.Frame();
        // Second was switched off before the walk reached it, and late joined after the walk had
        // begun, so only first is laid out. Its vertical call still follows.
        Assert.Equal(["first:h", "first:v"], Journal.Where(e => !e.StartsWith("Canvas")));
        Journal.Clear();
        _ui.Frame();
        // The hook is spent and second stays off, so late is the only newcomer.
        Assert.Equal(["first:h", "first:v", "late:h", "late:v"], Journal.Where(e => !e.StartsWith("Canvas")));
    }

    [Fact]
    public void A_layout_run_from_inside_a_layout_leaves_the_outer_one_every_node_in_order()
    {
        var panel = _ui.Rect("outer", Vector2.Zero, new Vector2(300, 300));
        var a = UIKit.Rect("a", panel.Transform, Vector2.Zero, new Vector2(10, 10));
        var b = UIKit.Rect("b", panel.Transform, Vector2.Zero, new Vector2(10, 10));
        var other = _ui.Rect("other", Vector2.Zero, new Vector2(300, 300));
        foreach (var o in new[] { panel, a, b, other })
        {
            o.AddComponent<LayoutNote>();
        }
        var inner = UIKit.Rect("inner", other.Transform, Vector2.Zero, new Vector2(10, 10));
        inner.AddComponent<LayoutNote>();
        // While panel's horizontal pass stands at a, this runs a complete layout of a separate
        // tree.
        a.GetComponent<LayoutNote>()!.Once = () => LayoutPass.Rebuild(other.RectTransform!);
        LayoutPass.Rebuild(panel.RectTransform!);
        // A pass goes from parent to children, and the horizontal pass ends before the vertical
        // one starts. The nested run does both its passes between a:h and b:h, and then the outer
        // run still finds b and makes its own vertical pass.
        Assert.Equal(["outer:h", "a:h", "other:h", "inner:h", "other:v", "inner:v", "b:h", "outer:v", "a:v", "b:v"], Journal);
    }

    [Fact]
    public void An_event_walks_the_components_there_when_it_was_sent_and_one_sent_from_a_handler_arrives_in_between()
    {
        var target = _ui.Rect("target", Vector2.Zero, new Vector2(100, 100));
        var elsewhere = _ui.Rect("elsewhere", Vector2.Zero, new Vector2(100, 100));
        var first = target.AddComponent<ClickNote>();
        first.Tag = "first";
        target.AddComponent<ClickNote>().Tag = "second";
        elsewhere.AddComponent<ClickNote>().Tag = "elsewhere";
        elsewhere.AddComponent<ClickNote>().Tag = "elsewhere too";
        // Called from the first handler on target: it adds a third handler to the object being
        // walked and sends a click to another object with two handlers of its own.
        first.Once = () =>
        {
            target.AddComponent<ClickNote>().Tag = "added";
            UIEvents.Execute(elsewhere, new PointerEventData(), UIEvents.PointerClick);
        };
        var data = new PointerEventData();
        Assert.True(UIEvents.Execute(target, data, UIEvents.PointerClick));
        // The nested event runs to its end before second gets its turn, and the handler added
        // meanwhile isn't called for the event already under way.
        Assert.Equal(["first", "elsewhere", "elsewhere too", "second"], Journal);
        Journal.Clear();
        UIEvents.Execute(target, data, UIEvents.PointerClick);
        // A new event picks up the added handler. The hook doesn't run again, so elsewhere stays
        // silent.
        Assert.Equal(["first", "second", "added"], Journal);
    }

    [Fact]
    public void Listeners_changed_or_the_event_raised_again_from_a_listener_leave_the_running_call_its_listeners()
    {
        var changed = new UIEvent<int>();
        Action<int> later = v => Journal.Add("later " + v);
        Action<int> third = v => Journal.Add("third " + v);
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself.
        Action<int>? first = null;
        first = v =>
        {
            Journal.Add("first " + v);
            // Only the call with 1 changes the list; the nested call with 2 sees the changed one.
            if (v == 1)
            {
                changed.RemoveListener(first!);
                changed.RemoveListener(third);
                changed.AddListener(later);
                changed.Invoke(2);
            }
        };
        changed.AddListener(first);
        changed.AddListener(v => Journal.Add("second " + v));
        changed.AddListener(third);
        changed.Invoke(1);
        // Invoke(2) runs over the new list, second and later. Back in the outer call, second and
        // third still get 1, although third has been removed by then.
        Assert.Equal(["first 1", "second 2", "later 2", "second 1", "third 1"], Journal);
        var plain = new UIEvent();
        // The nested Invoke finds no listeners and adds nothing to the journal, while the outer
        // call goes on to the second listener.
        plain.AddListener(() => { Journal.Add("once"); plain.RemoveAllListeners(); plain.Invoke(); });
        plain.AddListener(() => Journal.Add("still"));
        Journal.Clear();
        plain.Invoke();
        Assert.Equal(["once", "still"], Journal);
    }

    [Fact]
    public void Render_roots_come_highest_order_first_and_of_equal_orders_the_later_enabled_first()
    {
        // The canvases are enabled in the order a to e. Of the two with order 2, e came later and
        // so precedes b; c precedes a for the same reason.
        var canvases = new[] { ("a", 0), ("b", 2), ("c", 0), ("d", 1), ("e", 2) }.Select(p =>
        {
            var obj = new SceneObject(p.Item1, rect: true);
            obj.AddComponent<Canvas>().SortingOrder = p.Item2;
            return obj;
        }).ToList();
        // A nested canvas without sorting of its own draws with its parent.
        var nested = new SceneObject("nested", rect: true);
        nested.Transform.SetParent(canvases[0].Transform);
        nested.AddComponent<Canvas>().SortingOrder = 5;
        // If nested counted as a root, its order of 5 would put it first; instead it is missing
        // from the list.
        var names = Canvas.RenderRoots().Select(c => c.Name).ToList();
        Assert.Equal(["e", "b", "d", "c", "a", "Canvas"], names);
        _ui.Frame();
        // A frame walks the same canvases, and must leave their order as it was.
        Assert.Equal(names, Canvas.RenderRoots().Select(c => c.Name));
    }

    [Fact]
    public void No_walk_keeps_a_destroyed_interface_reachable_after_the_frame()
    {
        // Only a weak reference comes back, so the test itself doesn't keep the button alive.
        var gone = BuildAndDestroy();
        _ui.Frame(2);
        // Objects with finalizers survive the first collection; the second one frees them after
        // their finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
    }

    /// <summary>
    /// Must not be inlined: its locals would then live in the caller's stack frame and could keep
    /// the objects reachable during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference<SceneObject> BuildAndDestroy()
    {
        var canvas = RootCanvas("doomed");
        var button = UIKit.Rect("button", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        button.AddComponent<Image>();
        button.AddComponent<ClickNote>();
        // The layout walk and the event walk both visit these objects before they are destroyed,
        // so a list that held on to them would show up.
        _ui.Frame();
        UIEvents.Execute(button, new PointerEventData(), UIEvents.PointerClick);
        SceneObject.Destroy(canvas);
        _ui.Frame();
        return new WeakReference<SceneObject>(button);
    }

    [Fact]
    public void Tags_a_text_leaves_open_do_not_style_the_next_text_parsed()
    {
        var chars = new List<StyledChar>();
        var links = new List<string>();
        RichText.Parse("<b><i><color=red><size=50><link=x>open", true, FontStyle.Normal, 20, chars, links);
        // The open tags do apply within their own text: size 50 and the first link, index 0.
        Assert.All(chars, c => Assert.Equal((50f, 0), (c.Size, c.Link)));
        // The same lists go in again, and the checks below need them to hold only this call's
        // result. Size 20 comes from the argument, and −1 means no link.
        RichText.Parse("next", true, FontStyle.Normal, 20, chars, links);
        Assert.Empty(links);
        Assert.All(chars, c => Assert.Equal(new StyledChar(c.Codepoint, FontStyle.Normal, 20, null, -1), c));
    }

    [Fact]
    public void A_label_laid_out_again_with_fewer_lines_shows_only_those()
    {
        var label = _ui.Rect("label", Vector2.Zero, new Vector2(200, 400)).AddComponent<TextLabel>();
        label.FontSize = 30;
        label.Text = "one two three four five six seven eight nine ten";
        // At size 30 the ten words don't fit in a width of 200, so they wrap onto several lines.
        var many = label.LineCount;
        Assert.True(many > 2);
        label.Text = "one";
        Assert.Equal(1, label.LineCount);
        // Going back up to two lines, through a line break, shows that the count follows the text
        // and not the longest earlier layout.
        label.Text = "one\ntwo";
        Assert.Equal(2, label.LineCount);
    }
}
