using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class RegularScrollRectTests : IDisposable
{
    private readonly ShellEngine _engine = new();
    private readonly List<string> _errors = [];
    private readonly List<int> _ended = [];

    public RegularScrollRectTests()
    {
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

    // A 600-wide horizontal scroll in the middle of a 1080 × 1920 canvas (centre x 540), its content
    // 200-wide cards side by side from the left edge at content x (card 0 at world x 340 when the
    // content starts at 0). The cards span as much as they need.
    private static string Layout(int cards, int showNum, float contentX = 0) => $$"""
        { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" },
              { "type": "CanvasScaler", "fields": { "_referenceResolution": [1080, 1920] } } ],
            "children": [
              { "name": "Scroll", "rect": { "size": [600, 300] },
                "components": [ { "type": "Image" },
                  { "type": "ScrollView", "fields": { "_content": { "ref": "Canvas/Scroll/Content", "component": "RectTransform" }, "_vertical": false } },
                  { "type": "RegularScrollRect", "fields": { "showNum": {{showNum}} } } ],
                "children": [ { "name": "Content", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pivot": [0, 0.5], "pos": [{{contentX}}, 0], "size": [{{Math.Max(600, cards * 200)}}, 300] },
                    "children": [ {{string.Join(", ", Enumerable.Range(0, cards).Select(i =>
                        $$"""{ "name": "Card", "rect": { "anchorMin": [0, 0.5], "anchorMax": [0, 0.5], "pos": [{{100 + 200 * i}}, 0], "size": [200, 300] } }"""))}} ] } ] } ] } ] }
        """;

    private (RegularScrollRect Pager, ScrollView Scroll) Build(int cards = 5, int showNum = 0, float contentX = 0)
    {
        LayoutReader.Build(Layout(cards, showNum, contentX));
        var obj = SceneObject.Find("Canvas/Scroll")!;
        var pager = obj.GetComponent<RegularScrollRect>()!;
        pager.endEvent.AddListener(_ended.Add);
        _engine.Runtime.RunFrame();
        return (pager, obj.GetComponent<ScrollView>()!);
    }

    private static RectTransform Card(int i) => (RectTransform)SceneObject.Find("Canvas/Scroll/Content")!.Transform.GetChild(i);

    private void RunUntilEnded(int count = 1)
    {
        for (var i = 0; i < 200 && _ended.Count < count; i++)
        {
            _engine.Runtime.RunFrame();
        }
        Assert.True(_ended.Count >= count, "the glide never ended");
    }

    [Fact]
    public void Five_items_showing_none_have_six_pages_a_fifth_apart_and_a_glide_ends_on_its_page()
    {
        var (pager, scroll) = Build();
        Assert.Equal(5, pager.tranList.Count);
        Assert.Equal(0.2f, pager.EachPos, 5);
        foreach (var i in new[] { 0, 1, 2, 3, 4, 5 })
        {
            pager.SetScrollIndex(i, true);
            Assert.Equal((i, 0.2f * i), (pager.CurIndex, MathF.Round(scroll.HorizontalNormalizedPosition, 4)));
        }
        // Outside the pages: the index stays and the position goes to the last target.
        pager.SetScrollIndex(6, true);
        pager.SetScrollIndex(-1, true);
        Assert.Equal((5, 1f), (pager.CurIndex, MathF.Round(scroll.HorizontalNormalizedPosition, 4)));

        pager.SetScrollIndex(2, false);
        _engine.Runtime.RunFrames(5);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.41f, 0.99f);
        RunUntilEnded();
        Assert.Equal([2], _ended);
        Assert.Equal(0.4f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Empty(_errors);
    }

    [Theory]
    // The page the drag began on, where it was let go: the page it glides to and the index.
    [InlineData(0, 0.009f, 0f, 0)]
    [InlineData(0, 0.012f, 0.2f, 1)]
    [InlineData(2, 0.35f, 0.2f, 1)]
    [InlineData(2, 0.395f, 0.4f, 2)]
    [InlineData(2, 0.43f, 0.6f, 3)]
    [InlineData(3, 0.99f, 1f, 5)]
    [InlineData(5, 1.3f, 1f, 5)]
    public void A_released_drag_snaps_to_a_page_ahead_or_behind_and_a_short_one_springs_back(int page, float releasedAt, float target, int index)
    {
        var (pager, scroll) = Build();
        var begun = new List<int>();
        pager.beginEvent.AddListener(begun.Add);
        pager.SetScrollIndex(page, true);
        var data = new PointerEventData();
        pager.OnBeginDrag(data);
        scroll.HorizontalNormalizedPosition = releasedAt;
        pager.OnEndDrag(data);
        Assert.Equal([page], begun);
        Assert.Equal(target, pager.TargetPos, 4);
        Assert.Equal(index, pager.CurIndex);
        RunUntilEnded();
        Assert.Equal([index], _ended);
        Assert.Equal(target, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Items_are_scaled_by_their_distance_from_the_centre_and_a_drag_reports_the_one_in_the_middle()
    {
        var (pager, _) = Build();
        // Card 1 sits on the centre (world x 540), cards 0 and 2 one card-width either side.
        Assert.Equal(0.001f, pager.Slope, 6);
        Assert.Equal((0.8f, 1f, 0.8f, 0.6f), (Card(0).LocalScale.X, MathF.Round(Card(1).LocalScale.X, 4), MathF.Round(Card(2).LocalScale.X, 4), MathF.Round(Card(3).LocalScale.X, 4)));
        var reported = new List<int>();
        pager.onEvent.AddListener(reported.Add);
        // At page 3 the content has moved 240 left: card 2 is 40 short of the centre, card 3 160 past it.
        pager.SetScrollIndex(3, true);
        _engine.Runtime.RunFrame();
        pager.OnDrag(new PointerEventData());
        Assert.Equal([2], reported);
        Assert.Equal((0.96f, 0.84f), (MathF.Round(Card(2).LocalScale.X, 4), MathF.Round(Card(3).LocalScale.X, 4)));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 4)]
    public void With_no_more_items_than_it_shows_there_are_no_pages_and_nothing_moves_or_turns_to_NaN(int cards, int showNum)
    {
        var (pager, scroll) = Build(cards, showNum);
        Assert.Equal(0f, pager.EachPos);
        var before = scroll.HorizontalNormalizedPosition;
        var data = new PointerEventData();
        pager.OnBeginDrag(data);
        pager.OnDrag(data);
        pager.OnEndDrag(data);
        pager.NextIndex();
        pager.LastIndex();
        _engine.Runtime.RunFrames(60);
        Assert.False(pager.IsGliding);
        Assert.Equal(before, scroll.HorizontalNormalizedPosition);
        Assert.Equal(0, pager.CurIndex);
        Assert.True(float.IsFinite(pager.TargetPos));
        Assert.All(pager.tranList, t => Assert.True(float.IsFinite(t.LocalScale.X)));
        Assert.Empty(_ended);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_first_item_on_the_centre_gives_no_scale_until_an_update_finds_it_away_from_the_centre()
    {
        // Content moved 200 right: card 0 stands on the centre.
        var (pager, _) = Build(contentX: 200);
        _engine.Runtime.RunFrames(3);
        Assert.All(pager.tranList, t => Assert.Equal(Vector3.One, t.LocalScale));

        SceneObject.Find("Canvas/Scroll/Content")!.RectTransform!.AnchoredPosition = Vector2.Zero;
        pager.UpdateItem();
        _engine.Runtime.RunFrame();
        Assert.Equal(0.8f, Card(0).LocalScale.X, 4);
        Assert.Equal(1f, Card(1).LocalScale.X, 4);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_disable_ends_a_glide_on_its_page_so_a_position_set_meanwhile_stays_and_the_page_is_reported_once_enabled_again()
    {
        var (pager, scroll) = Build();
        pager.NextIndex();
        _engine.Runtime.RunFrames(5);
        Assert.True(pager.IsGliding);
        pager.SceneObject.SetActive(false);
        Assert.Equal(0.2f, scroll.HorizontalNormalizedPosition, 4);
        scroll.HorizontalNormalizedPosition = 0.8f;
        pager.SceneObject.SetActive(true);
        _engine.Runtime.RunFrames(40);
        Assert.Equal(0.8f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal([1], _ended);
    }
}
