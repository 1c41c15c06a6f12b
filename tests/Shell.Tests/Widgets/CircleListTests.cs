/*
 * Drives the CircleList carousel by direct drag calls, real pointer input and whole engine frames,
 * and checks where its items stand and what it reports. A test builds the ring, has UpdateItem
 * gather the cards, and collects the indexes sent by onToPlace in _placed. Turning takes frames,
 * so a test asks for a turn or releases a drag and then calls RunUntilPlaced before reading the
 * resting state. One rule ties angles to items: item i of n is in front at angle 2π − 2π/n · i, so
 * with four items slot 1 (π/2) brings item 3 forward.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;
using TestSupport;

namespace Shell.Tests.Widgets;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because scene lookups
/// such as SceneObject.Find are static. It also makes a new instance for each test, so the lists
/// below start empty.
/// </summary>
[Collection("engine")]
public sealed class CircleListTests : IDisposable
{
    private const float Pi = MathF.PI;

    // An overlay canvas over the whole 1080 × 1920 screen (one unit a pixel), the carousel in its
    // middle, and four clones of one card, all named alike. A drag relay sits beside the carousel.
    private const string Layout = """
        { "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" }, { "type": "StandaloneInputModule" } ] },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" },
              { "type": "CanvasScaler", "fields": { "_referenceResolution": [1080, 1920] } } ],
            "children": [
              { "name": "Ring", "rect": { "size": [1080, 1400] },
                "components": [ { "type": "Image", "fields": { "_color": "#00000000" } }, { "type": "CircleList" }, { "type": "Draggable" } ],
                "children": [
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] },
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] },
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] },
                  { "name": "Card", "rect": { "size": [200, 280] }, "components": [ { "type": "Image" } ] } ] } ] } ] }
        """;

    private readonly QueuedInput _input = new();
    private readonly ShellEngine _engine;
    /// <summary>
    /// Errors and exceptions reach this list through the log and do not fail a test by themselves;
    /// a test that cares ends with Assert.Empty(_errors).
    /// </summary>
    private readonly List<string> _errors = [];
    /// <summary>
    /// The item indexes reported by onToPlace, in order and never cleared, so a test compares the
    /// whole history.
    /// </summary>
    private readonly List<int> _placed = [];

    public CircleListTests()
    {
        _engine = new ShellEngine(input: _input);
        // Set before a layout is built, so that one canvas unit is one screen pixel; At and the
        // raw pointer positions depend on that.
        _engine.Runtime.ScreenState.Profile = Engine.Display.DeviceProfile.Parse("1080x1920");
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
            {
                _errors.Add(c);
            }
        };
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Listens before gathering, so that the first report, for the item in front at the start, is
    /// recorded too. Pass gather: false to change the children or the tilt first, then call
    /// UpdateItem yourself.
    /// </summary>
    private CircleList Build(bool gather = true)
    {
        LayoutReader.Build(Layout);
        var ring = SceneObject.Find("Canvas/Ring")!.GetComponent<CircleList>()!;
        ring.onToPlace.AddListener(_placed.Add);
        if (gather)
        {
            ring.UpdateItem();
        }
        return ring;
    }

    private static float Scale(RectTransform item) => item.LocalScale.X;

    /// <summary>
    /// Counts reports since the test began, not new ones: after the first rest, a count of 2 waits
    /// for one more. It returns without running a frame if enough reports are already there, and
    /// fails after the given number of frames so that a ring that never settles cannot hang the
    /// run.
    /// </summary>
    private void RunUntilPlaced(int count = 1, int frames = 300)
    {
        for (var i = 0; i < frames && _placed.Count < count; i++)
        {
            _engine.Runtime.RunFrame();
        }
        Assert.True(_placed.Count >= count, "the ring never came to rest");
    }

    // Pointer data as the event system gives it: a screen point (one pixel a unit, ring centre at 540, 960) and a delta.
    private static PointerEventData At(Vector2 local, Vector2 delta) => new() { Position = new Vector2(540, 960) + local, Delta = delta };

    /// <summary>
    /// With four items the side cards stand 126° round from the front, not 90°: 500 · sin 126° =
    /// 404.51 across and −500 · cos 126° = 293.89 up. Their scale fits a straight fall from 1 in
    /// front to 0.2 at the back, 1 − 0.8 · 126/180 = 0.44. A tilt of π/2 moves the front from the
    /// bottom to the left.
    /// </summary>
    [Theory]
    // Items, tilt, item: its scale, place and drawing rank (0 drawn first).
    [InlineData(4, 0f, 0, 1f, 0f, -500f, 3)]
    [InlineData(4, 0f, 2, 0.2f, 0f, 500f, 0)]
    [InlineData(4, 0f, 1, 0.44f, -404.51f, 293.89f, -1)]
    [InlineData(4, 0f, 3, 0.44f, 404.51f, 293.89f, -1)]
    [InlineData(4, Pi / 2, 0, 1f, -500f, 0f, 3)]
    [InlineData(1, 0f, 0, 1f, 0f, -500f, 0)]
    public void Items_stand_on_the_ellipse_scaled_by_their_nearness_to_the_front(int count, float tilt, int index, float scale, float x, float y, int rank)
    {
        var ring = Build(gather: false);
        ring.OriginalRotation = tilt;
        var cards = SceneObject.Find("Canvas/Ring")!.Transform.Children.Cast<RectTransform>().ToList();
        for (var i = count; i < cards.Count; i++)
        {
            cards[i].SceneObject.SetActive(false);
        }
        // The gather also lays the items out, so the tilt and the switched-off cards have to be in
        // place by now.
        ring.UpdateItem();
        var item = ring.ItemTransformList[index];
        Assert.Equal(scale, Scale(item), 3);
        Assert.Equal(x, item.AnchoredPosition.X, 1);
        Assert.Equal(y, item.AnchoredPosition.Y, 1);
        Assert.Equal(0f, item.LocalPosition.Z);
        // Items 1 and 3 have the same scale, so neither must be drawn before the other; rank −1
        // leaves their order open.
        if (rank >= 0)
        {
            // Larger items move later among the siblings, so they draw over the smaller ones.
            var drawn = ring.Transform.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
            Assert.Equal(rank, drawn.IndexOf(item));
        }
        Assert.Equal(0, ring.GetCurIndex());
    }

    [Fact]
    public void Turning_to_a_clone_finds_it_by_the_object_although_every_clone_has_the_same_name()
    {
        var ring = Build();
        RunUntilPlaced();
        Assert.Equal([0], _placed);

        // Item 2 of four stands half a turn away, so the ring has to turn over several frames and
        // the second report comes only at the end.
        ring.SetTargetPosByIndex(2);
        Assert.True(ring.IsAutoMove);
        RunUntilPlaced(2);
        Assert.Equal([0, 2], _placed);
        Assert.Equal(2, ring.GetCurIndex());
        var front = ring.ItemTransformList[2];
        Assert.Equal(1f, Scale(front), 3);
        Assert.Equal(0f, front.AnchoredPosition.X, 2);
        Assert.Same(front, ring.Transform.Children[^1]);
    }

    [Fact]
    public void The_current_target_reports_at_once_without_turning()
    {
        var ring = Build();
        RunUntilPlaced();
        var angle = ring.RotateAngle;
        ring.SetTargetPosByIndex(0);
        // No frame has run since the request, so the second 0 was reported inside the call itself.
        // The frames that follow show that no turn was left pending.
        Assert.Equal([0, 0], _placed);
        _engine.Runtime.RunFrames(10);
        Assert.Equal(angle, ring.RotateAngle);
    }

    /// <summary>
    /// Direction −1 lowers the angle and brings higher indexes forward. Of six items, 0 to 4 is
    /// four steps up or two down, hence 1, while 5 to 1 is two steps up across the end, hence −1;
    /// an even split such as 0 to 3 gives −1. The nearby rule compares the indexes without
    /// wrapping, so there 0 to 4 gives −1.
    /// </summary>
    [Theory]
    // Items, nearby rule, current front, clicked: the turning direction.
    [InlineData(6, false, 0, 1, -1)]
    [InlineData(6, false, 0, 3, -1)]
    [InlineData(6, false, 0, 4, 1)]
    [InlineData(6, false, 3, 1, 1)]
    [InlineData(6, false, 5, 1, -1)]
    [InlineData(6, true, 3, 1, 1)]
    [InlineData(6, true, 0, 4, -1)]
    [InlineData(4, false, 0, 2, -1)]
    public void The_turning_direction_takes_the_shorter_way_round_or_the_nearby_rule(int count, bool nearby, int current, int click, int direction)
    {
        var ring = Build(gather: false);
        var card = SceneObject.Find("Canvas/Ring")!.Transform.GetChild(0).SceneObject;
        for (var i = 4; i < count; i++)
        {
            // Cloned before UpdateItem, so that the slot angle is worked out for the full count.
            SceneObject.Clone(card, ring.Transform);
        }
        ring.UpdateItem();
        ring.IsNearby = nearby;
        ring.IsAutoMove = false;
        // Bring the current item to the front: item i stands there at angle 2π − Δ·i.
        ring.AddToRotateAngle(2 * Pi - 2 * Pi / count * current);
        // A drag step of zero length makes the ring find its front item again without turning it
        // further.
        ring.OnDrag(At(new Vector2(0, -500), Vector2.Zero));
        Assert.Equal(current, ring.GetCurIndex());
        ring.SetTargetPosByIndex(click);
        // No frame runs in this test: the direction is settled as soon as the target is set.
        Assert.Equal(direction, ring.SpeedRotation);
    }

    /// <summary>
    /// Going by 0.3 radians for 20 pixels, as in the relay test, −10 turns the ring by about 0.15,
    /// so the next slot is 1. Stepping +10 goes just below a full turn, so the next one down is 3.
    /// Stepping −120 gives about 1.8, already past slot 1 at 1.57, and settles on slot 2.
    /// </summary>
    [Theory]
    // A drag step at the front (left is forwards there), then the release: the slot it settles on and the item in front.
    [InlineData(-10f, 1, 3)]
    [InlineData(10f, 3, 1)]
    [InlineData(-120f, 2, 2)]
    public void A_released_drag_settles_on_the_next_slot_in_the_direction_of_its_last_step(float dx, int slot, int front)
    {
        var ring = Build();
        RunUntilPlaced();
        ring.OnBeginDrag(At(new Vector2(0, -500), Vector2.Zero));
        Assert.False(ring.IsAutoMove);
        ring.OnDrag(At(new Vector2(dx, -500), new Vector2(dx, 0)));
        // The pointer is still held, so these frames must not start the settling.
        _engine.Runtime.RunFrames(3);
        Assert.True(ring.IsDragging);
        Assert.False(ring.IsRelease);
        // The release carries a zero delta, so the direction can come only from the OnDrag before
        // it. The target is set within this call, before a frame runs.
        ring.OnEndDrag(At(new Vector2(dx, -500), Vector2.Zero));
        Assert.Equal(slot * Pi / 2, ring.TargetRotateAngle, 4);
        RunUntilPlaced(2);
        Assert.Equal([0, front], _placed);
        Assert.Equal(slot * Pi / 2, ring.RotateAngle, 4);
    }

    [Fact]
    public void The_relay_and_the_carousel_beside_it_both_take_a_real_drag_and_the_relay_gives_position_then_data()
    {
        var ring = Build();
        RunUntilPlaced();
        var relay = ring.GetComponent<Draggable>()!;
        var got = new List<string>();
        relay.onBeginDrag!.AddListener(p => got.Add("begin " + p));
        relay.onPointerBeginDrag!.AddListener(d => got.Add("begin data " + d.Position));
        // With its position event gone, the relay must still pass on the drag data.
        relay.onDrag = null;
        relay.onPointerDrag!.AddListener(_ => got.Add("drag data"));
        relay.onEndDrag!.AddListener(p => got.Add("end " + p));
        relay.onPointerEndDrag!.AddListener(_ => got.Add("end data"));
        var begun = 0;
        // Adds 1 plus the argument, so the total of 1 checked below means one call with the value
        // 0.
        ring.onBegin.AddListener(v => begun += 1 + v);

        // Pressed on the front card, dragged 60 pixels left and let go.
        _input.Then(s => { s.MovePointer(new Vector2(540, 460)); s.PressButton(0); });
        _engine.Runtime.RunFrame();
        foreach (var x in new[] { 520f, 500f, 480f })
        {
            _input.Then(s => s.MovePointer(new Vector2(x, 460)));
            _engine.Runtime.RunFrame();
        }
        Assert.True(ring.IsDragging);
        // Three steps of 20 pixels across the front: 0.3 radians each.
        Assert.True(ring.RotateAngle > 0.85f && ring.RotateAngle < 0.95f, "turned by " + ring.RotateAngle);
        _input.Then(s => s.ReleaseButton(0));
        _engine.Runtime.RunFrame();
        Assert.Equal(1, begun);
        Assert.Same(ring.Transform, relay.OwnRect);
        // The drag begins at the first move, 520, and not at the press on 540. That same move also
        // counts as a drag step, which gives three "drag data" for three moves.
        Assert.Equal("begin <520, 460>|begin data <520, 460>|drag data|drag data|drag data|end <480, 460>|end data", string.Join("|", got));
        RunUntilPlaced(2);
        Assert.Equal([0, 3], _placed);
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_empty_carousel_waits_through_frames_drags_and_requests_then_takes_items()
    {
        // No event system is needed here, because the drag handlers are called directly.
        LayoutReader.Build("""{ "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [ { "name": "Ring", "rect": { "size": [1080, 1400] }, "components": [ { "type": "CircleList" } ] } ] } ] }""");
        var ring = SceneObject.Find("Canvas/Ring")!.GetComponent<CircleList>()!;
        ring.onToPlace.AddListener(_placed.Add);
        ring.UpdateItem();
        _engine.Runtime.RunFrames(5);
        ring.OnBeginDrag(At(new Vector2(0, -500), Vector2.Zero));
        ring.OnDrag(At(new Vector2(0, -500), new Vector2(-30, 0)));
        // Exactly at the centre there is no direction to turn in.
        ring.OnDrag(At(Vector2.Zero, new Vector2(-30, 5)));
        ring.OnEndDrag(At(Vector2.Zero, Vector2.Zero));
        ring.SetTargetPosByIndex(3);
        _engine.Runtime.RunFrames(60);
        Assert.Equal(0, ring.GetCurIndex());
        // Dividing a full turn by zero items would give infinity, and an angle once infinite or
        // NaN would stay so after items arrive.
        Assert.True(float.IsFinite(ring.RotateAngle) && float.IsFinite(ring.TargetRotateAngle), ring.RotateAngle + " → " + ring.TargetRotateAngle);
        Assert.Equal(0f, ring.DeltaAngle);
        Assert.Empty(_placed);
        Assert.Empty(_errors);

        // Items come: the request made meanwhile is served.
        var angle = ring.RotateAngle;
        for (var i = 0; i < 4; i++)
        {
            var card = new SceneObject("Card", rect: true);
            card.AddComponent<Image>();
            ring.AddItem(card.RectTransform!);
        }
        // AddItem names the objects after their index; all four were created as "Card".
        Assert.Equal(["item0", "item1", "item2", "item3"], ring.ItemTransformList.Select(t => t.SceneObject.Name));
        RunUntilPlaced();
        Assert.Equal([3], _placed);
        Assert.NotEqual(angle, ring.RotateAngle);

        // Removed again down to none: no infinite slot angle, and the frames still wait.
        foreach (var item in ring.ItemTransformList.ToList())
        {
            // The loop walks a copy, because removing an item changes the list it came from.
            ring.RemoveItem(item);
        }
        Assert.Equal(0f, ring.DeltaAngle);
        ring.OnBeginDrag(At(new Vector2(0, -500), Vector2.Zero));
        ring.OnEndDrag(At(new Vector2(0, -500), Vector2.Zero));
        _engine.Runtime.RunFrames(40);
        Assert.True(float.IsFinite(ring.RotateAngle));
        Assert.Equal([3], _placed);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_disable_ends_a_drag_and_a_settling_so_the_ring_rests_on_its_slot_and_turns_again_when_enabled()
    {
        var ring = Build();
        RunUntilPlaced();
        ring.OnBeginDrag(At(new Vector2(0, -500), Vector2.Zero));
        ring.OnDrag(At(new Vector2(-40, -500), new Vector2(-40, 0)));
        ring.OnEndDrag(At(new Vector2(-40, -500), Vector2.Zero));
        _engine.Runtime.RunFrames(3);
        Assert.True(ring.IsRelease);
        // Switched off in the middle of settling, the ring jumps to its target instead of stopping
        // between slots: π/2, with item 3 in front at full size.
        ring.SceneObject.SetActive(false);
        Assert.False(ring.IsRelease);
        Assert.Equal(Pi / 2, ring.RotateAngle, 4);
        Assert.Equal(1f, Scale(ring.ItemTransformList[3]), 3);

        // A drag cut off by the disable gets no end; enabled again, the ring still answers requests.
        ring.SceneObject.SetActive(true);
        ring.OnBeginDrag(At(new Vector2(0, -500), Vector2.Zero));
        ring.SceneObject.SetActive(false);
        ring.SceneObject.SetActive(true);
        Assert.False(ring.IsDragging);
        ring.SetTargetPosByIndex(1);
        // The jump made by the disable must not report, or this wait would end at once with an
        // index other than 1 last in the list.
        RunUntilPlaced(2);
        Assert.Equal(1, _placed[^1]);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Inserting_at_a_bad_index_leaves_the_item_where_it_was()
    {
        var ring = Build();
        var outside = new SceneObject("Outside", rect: true);
        // The index is checked before the object is touched: after the throw it still has no
        // parent, and the same object can then be inserted at 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.InsertItem(9, outside.RectTransform!));
        Assert.Null(outside.Transform.Parent);
        ring.InsertItem(1, outside.RectTransform!);
        Assert.Same(outside.RectTransform, ring.ItemTransformList[1]);
        // Five items now share the full turn, so the slot angle was worked out anew on the insert.
        Assert.Equal(Pi * 2 / 5, ring.DeltaAngle, 5);
        Assert.Same(outside.Transform.Parent, ring.Transform);
    }
}
