using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lua;
using Shell.Tests.Script;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>
/// The recycling list on a 1080 × 1920 canvas (units are pixels), filled by a real Lua function:
/// every cell in view must show the entry its place stands for, from the few cells made at the start.
/// </summary>
[Collection("engine")]
public sealed class RecyclingScrollListTests : IDisposable
{
    // A 600 × 1000 view at the screen's centre; cells of 100 units stretch across it.
    private const string Layout = """
        { "objects": [ { "name": "List",
            "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "size": [600, 1000] },
            "components": [ { "type": "Image" }, { "type": "ClipMask" },
              { "type": "RecyclingScrollList", "fields": { "_content": { "ref": "List/Content", "component": "RectTransform" },
                "_template": { "ref": "List/Content/Cell" } } } ],
            "children": [ { "name": "Content", "rect": {},
              "children": [ { "name": "Cell", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "size": [0, 100] },
                "components": [ { "type": "Image" } ],
                "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "TextLabel" } ] } ] } ] } ] } ] }
        """;

    // Shows the entry's number on the cell's label and counts the fills; 'failAt' raises for one entry.
    private const string Fill = """
        fills, asked, failAt = 0, {}, nil
        labels = setmetatable({}, { __mode = 'k' })
        function fill(cell, i)
          fills = fills + 1
          asked[i] = (asked[i] or 0) + 1
          maxAsked = math.max(maxAsked or 0, i)
          if i == failAt then error('no data for entry ' .. i) end
          local label = labels[cell]
          if label == nil then
            label = cell.Transform:Find('Label').SceneObject:GetComponent(typeof(TextLabel))
            labels[cell] = label
          end
          label.Text = 'Item ' .. i
        end
        list = SceneObject.Find('Canvas/List'):GetComponent(typeof(RecyclingScrollList))
        """;

    private readonly WidgetKit _kit = new();
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;
    private readonly RecyclingScrollList _list;
    private readonly List<string> _errors = [];

    public RecyclingScrollListTests()
    {
        _state = _folder.NewState();
        _list = _kit.Build(Layout).GetComponent<RecyclingScrollList>()!;
        _state.DoString(Fill);
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _state.Dispose();
        _folder.Dispose();
        _kit.Dispose();
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        if (kind is LogKind.Exception or LogKind.Error)
        {
            _errors.Add(condition);
        }
    }

    private static readonly Vector2 Centre = new(540, 960);

    private RectTransform Content => _list.Content!;

    private IEnumerable<RecyclingScrollCell> Shown =>
        Content.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<RecyclingScrollCell>()!);

    /// <summary>Every shown cell sits where its entry belongs and shows it; the view is covered from first to last visible entry.</summary>
    private void AssertCellsMatchTheirPlaces(int columns = 1, float stride = 100, float cellWidth = 600)
    {
        var shown = Shown.ToList();
        Assert.All(shown, c => Assert.InRange(c.Index, 1, _list.Count));
        Assert.Equal(shown.Count, shown.Select(c => c.Index).Distinct().Count());
        foreach (var c in shown)
        {
            var line = (c.Index - 1) / columns;
            var rt = c.SceneObject.RectTransform!;
            Assert.Equal(-line * stride, rt.AnchoredPosition.Y, 2);
            Assert.Equal((c.Index - 1) % columns * cellWidth, rt.AnchoredPosition.X, 2);
            Assert.Equal("Item " + c.Index, c.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
        }
        for (var i = _list.FirstVisibleIndex; i >= 1 && i <= _list.LastVisibleIndex; i++)
        {
            Assert.True(_list.GetCell(i) is { ActiveSelf: true }, "entry " + i + " is in view but has no cell");
        }
    }

    [Fact]
    public void Dragging_through_a_thousand_entries_shows_each_on_the_same_few_cells_filled_once_as_it_comes_into_view()
    {
        _state.DoString("list:Init(list.Template, 1000, fill)");
        Assert.Equal(1000, _state.Eval<int>("return list.Count"));
        // A 1000-unit view over 100-unit lines touches at most 11 of them: 12 cells, made now.
        Assert.Equal(12, _list.CellCount);
        Assert.Equal((1, 10), (_list.FirstVisibleIndex, _list.LastVisibleIndex));
        Assert.Equal(10, _state.Eval<int>("return fills"));
        var cells = Content.Children.ToList();
        AssertCellsMatchTheirPlaces();

        // Flicks up the list until the end: dragging, coasting, springing back at the bottom.
        for (var flick = 0; flick < 400 && _list.LastVisibleIndex < 1000; flick++)
        {
            _kit.Drag(Centre + new Vector2(0, -300), Centre + new Vector2(0, 300), steps: 4);
            _kit.Frame(3);
            AssertCellsMatchTheirPlaces();
        }
        _kit.Frame(120);
        Assert.Equal(1000, _list.LastVisibleIndex);
        Assert.Equal(0f, _list.VerticalNormalizedPosition, 3);
        AssertCellsMatchTheirPlaces();

        // The same objects all along; each entry was filled once, as its line came into view.
        Assert.Equal(cells, Content.Children.ToList());
        Assert.Equal(12, _list.CellCount);
        Assert.True(_state.Eval<bool>("for i = 1, 1000 do if asked[i] ~= 1 then return false end end return true"));
        Assert.Empty(_errors);

        // Set back to the top by normalised position, the cells follow at once.
        _list.VerticalNormalizedPosition = 1;
        _kit.Frame();
        Assert.Equal(1, _list.FirstVisibleIndex);
        AssertCellsMatchTheirPlaces();
    }

    [Theory]
    // Vertical grid: 3 columns of 180 × 120 with gaps of 30 × 20 and padding; horizontal: 2 rows of 150 × 400.
    [InlineData(true, 3, 180, 120, 30, 20, 30, 40, 500)]
    [InlineData(true, 3, 180, 120, 30, 20, 30, 40, 999)]
    [InlineData(false, 2, 150, 400, 10, 50, 20, 0, 300)]
    [InlineData(false, 2, 150, 400, 10, 50, 20, 0, 1)]
    public void Scrolling_to_an_entry_brings_its_line_to_the_start_of_a_grid_view_in_either_direction(
        bool vertical, int perLine, float w, float h, float gapX, float gapY, float padLeft, float padTop, int index)
    {
        _list.Horizontal = !vertical;
        _list.Vertical = vertical;
        _list.CellsPerLine = perLine;
        _list.CellSize = new Vector2(w, h);
        _list.Spacing = new Vector2(gapX, gapY);
        _list.SetPadding(padLeft, 10, padTop, 10);
        _state.DoString("list:Init(list.Template, 1000, fill)");
        _state.DoString($"list:ScrollToIndex({index})");
        _kit.Frame();

        var line = (index - 1) / perLine;
        var lines = (1000 + perLine - 1) / perLine;
        var cell = _list.GetCell(index)!.RectTransform!;
        var view = ScreenSpace.ScreenRect(_list.SceneObject.RectTransform!);
        var rect = ScreenSpace.ScreenRect(cell);
        var k = (index - 1) % perLine;
        Assert.Equal(new Vector2(w, h), cell.Size);
        if (vertical)
        {
            // Its line at the top of the view, unless the content ends first: then the end rests at the bottom.
            var maxScroll = padTop + 10 + lines * h + (lines - 1) * gapY - 1000;
            var scrolled = MathF.Min(padTop + line * (h + gapY), maxScroll);
            Assert.Equal(view.YMax - (padTop + line * (h + gapY) - scrolled), rect.YMax, 1);
            Assert.Equal(view.X + padLeft + k * (w + gapX), rect.X, 1);
        }
        else
        {
            var scrolled = MathF.Min(padLeft + line * (w + gapX), padLeft + 10 + lines * w + (lines - 1) * gapX - 600);
            Assert.Equal(view.X + padLeft + line * (w + gapX) - scrolled, rect.X, 1);
            Assert.Equal(view.YMax - padTop - k * (h + gapY), rect.YMax, 1);
        }
        foreach (var c in Shown)
        {
            Assert.Equal("Item " + c.Index, c.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);
        }
        Assert.InRange(index, _list.FirstVisibleIndex, _list.LastVisibleIndex);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Counts_of_none_a_few_and_one_that_shrinks_at_the_end_ask_for_no_entry_out_of_range_and_keep_the_content_in_view()
    {
        _state.DoString("list:Init(list.Template, 0, fill)");
        _kit.Frame();
        Assert.Empty(Shown);
        Assert.Equal((0, 0), (_list.FirstVisibleIndex, _list.LastVisibleIndex));
        Assert.Equal(0, _state.Eval<int>("return fills"));

        // Fewer entries than the view holds: a cell each, resting at the top even when dragged.
        _state.DoString("list:SetCount(3)");
        Assert.Equal([1, 2, 3], Shown.Select(c => c.Index).Order());
        Assert.Equal(3, _list.CellCount);
        _kit.Drag(Centre, Centre + new Vector2(0, 400));
        _kit.Frame(120);
        Assert.Equal(0f, Content.AnchoredPosition.Y, 1);
        AssertCellsMatchTheirPlaces();

        // At the end of 1000, down to 500: the view now ends at entry 500, without a gap or a stray entry.
        _state.DoString("list:SetCount(1000) list:ScrollToIndex(1000)");
        _kit.Frame();
        Assert.Equal(1000, _list.LastVisibleIndex);
        _state.DoString("maxAsked = 0 list:SetCount(500)");
        Assert.Equal(500, _state.Eval<int>("return maxAsked"));
        _kit.Frame(30);
        Assert.Equal((491, 500), (_list.FirstVisibleIndex, _list.LastVisibleIndex));
        Assert.Equal(0f, _list.VerticalNormalizedPosition, 3);
        AssertCellsMatchTheirPlaces();

        // And down to 5 from there: everything at the top again.
        _state.DoString("maxAsked = 0 list:SetCount(5)");
        _kit.Frame(30);
        Assert.Equal(5, _state.Eval<int>("return maxAsked"));
        Assert.Equal([1, 2, 3, 4, 5], Shown.Select(c => c.Index).Order());
        Assert.Equal(0f, Content.AnchoredPosition.Y, 1);
        Assert.Null(_list.GetCell(6));
        AssertCellsMatchTheirPlaces();
        // No cell was thrown away: they wait for the list to grow again.
        Assert.Equal(12, _list.CellCount);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_fill_that_raises_is_relayed_with_its_message_and_the_list_keeps_filling_and_scrolling()
    {
        _state.DoString("failAt = 4 list:Init(list.Template, 1000, fill)");
        var error = Assert.Single(_errors);
        Assert.Contains("no data for entry 4", error);
        Assert.Equal(10, _state.Eval<int>("return fills"));
        Assert.Equal("Item 5", _list.GetCell(5)!.Transform.Find("Label")!.SceneObject.GetComponent<TextLabel>()!.Text);

        // Scrolling on reaches the same cell again: filled for its new entry as usual.
        _state.DoString("failAt = nil list:ScrollToIndex(400)");
        _kit.Frame();
        Assert.Equal(400, _list.FirstVisibleIndex);
        AssertCellsMatchTheirPlaces();
        _state.DoString("list:ScrollToIndex(1) list:RefreshIndex(4)");
        _kit.Frame();
        AssertCellsMatchTheirPlaces();
        Assert.Single(_errors);
    }

    [Fact]
    public void An_animated_scroll_to_an_entry_eases_there_and_a_touch_stops_it()
    {
        _state.DoString("list:Init(list.Template, 1000, fill) list:ScrollToIndex(600, 0.5)");
        _kit.Frame(10);
        var midway = _list.FirstVisibleIndex;
        Assert.InRange(midway, 2, 599);
        _kit.Frame(40);
        Assert.Equal(600, _list.FirstVisibleIndex);
        AssertCellsMatchTheirPlaces();
        Assert.True(_state.Eval<bool>("for i = 2, 599 do if asked[i] then return true end end return false"), "the entries passed on the way are shown");

        // A press during the animation leaves the content where it is.
        _state.DoString("list:ScrollToIndex(1, 1)");
        _kit.Frame(10);
        _kit.Press(Centre);
        var held = Content.AnchoredPosition.Y;
        _kit.Frame(60);
        _kit.Release();
        Assert.Equal(held, Content.AnchoredPosition.Y, 1);
        Assert.InRange(_list.FirstVisibleIndex, 2, 599);
        AssertCellsMatchTheirPlaces();
    }

    [Fact]
    public void Scripts_see_the_cell_of_an_entry_its_index_and_the_read_only_members()
    {
        _state.DoString("""
            list:Init(list.Template, 50, RecyclingScrollList.FillCell(fill))
            local cell = list:GetCell(3)
            index = cell:GetComponent(typeof(RecyclingScrollCell)).Index
            missing = list:GetCell(40) == nil
            """);
        Assert.Equal(3, _state.Eval<int>("return index"));
        Assert.True(_state.Eval<bool>("return missing"));
        var ex = Assert.Throws<LuaException>(() => _state.DoString("list.Count = 3"));
        Assert.Contains("RecyclingScrollList.Count is read-only", ex.Message);

        // The data behind the entries changed: a refresh fills every cell in view again.
        _state.DoString("fills = 0 list:Refresh()");
        Assert.Equal(10, _state.Eval<int>("return fills"));
    }
}
