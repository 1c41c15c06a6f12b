using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Engine.Tweening;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A scroll view for long lists (bags, rankings, mail) that shows any number of entries with the
/// few cells a screenful needs. The cells are copies of a template, made once and reused: as the
/// content scrolls, a cell that leaves one end is moved to the other and the fill callback is asked
/// to show its new entry. Dragging, inertia, the elastic edges and the wheel are the scroll view's.
/// <para>
/// Entries are numbered from 1 to <see cref="Count"/>, as Lua counts; the fill callback gets the
/// cell (the copy of the template) and the entry's number. The list scrolls vertically unless
/// <see cref="ScrollView.Horizontal"/> is on and <see cref="ScrollView.Vertical"/> off. Entries run
/// in lines across the scroll direction of <see cref="CellsPerLine"/> cells: left to right, then
/// the next row down for a vertical list; top down, then the next column right for a horizontal one.
/// </para>
/// <para>
/// The content rectangle is the list's: its anchors, pivot and size along the scroll direction are
/// set here, and the cells are placed by their top-left corners. The template is hidden.
/// </para>
/// </summary>
public class RecyclingScrollList : ScrollView
{
    /// <summary>Shows entry <paramref name="index"/> (from 1) in a cell.</summary>
    public delegate void FillCell(SceneObject cell, int index);

    [LayoutField] private SceneObject? _template;
    [LayoutField] private Vector2 _cellSize;
    [LayoutField] private Vector2 _spacing;
    [LayoutField] private Padding _padding;
    [LayoutField] private int _cellsPerLine = 1;

    /// <summary>Called for each entry that comes into view; an error is logged and the list goes on.</summary>
    [NonSerialized] public FillCell? onFill;

    private readonly List<RecyclingScrollCell> _cells = [];

    // The pool is a ring of lines: line n of the list is shown by pool line n % _poolLines, so a
    // line already in view keeps its cells and only lines coming into view are filled.
    private int[] _lineOfPool = [];
    private int _poolLines;
    private int _count;
    private bool _dirty = true;
    private bool _filling;
    private bool _refillPending;
    private float _builtViewLength = -1;
    private float _builtViewCross = -1;
    private Vector2 _cell;
    private Tween? _scrollTween;
    private SceneObject? _poolTemplate;

    /// <summary>The model of every cell; setting another one makes new cells.</summary>
    public SceneObject? Template
    {
        get => EngineObject.IsNull(_template) ? null : _template;
        set
        {
            _template = value;
            _dirty = true;
        }
    }

    /// <summary>Entries in the list.</summary>
    public int Count => _count;

    /// <summary>
    /// Size of a cell; 0 on an axis takes the template's size there, or, across the scroll
    /// direction for a template that stretches, an equal share of the line.
    /// </summary>
    public Vector2 CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value;
            _dirty = true;
        }
    }

    /// <summary>Gaps between cells: x between columns, y between rows.</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            _dirty = true;
        }
    }

    /// <summary>Cells across the scroll direction: columns of a vertical list, rows of a horizontal one.</summary>
    public int CellsPerLine
    {
        get => _cellsPerLine;
        set
        {
            _cellsPerLine = Math.Max(1, value);
            _dirty = true;
        }
    }

    public float PaddingLeft => _padding.Left;

    public float PaddingRight => _padding.Right;

    public float PaddingTop => _padding.Top;

    public float PaddingBottom => _padding.Bottom;

    /// <summary>Whether the list runs down (else across).</summary>
    public bool IsVerticalList => Vertical || !Horizontal;

    /// <summary>The pooled cells (all of them, shown or not).</summary>
    public int CellCount => _cells.Count;

    /// <summary>The first entry (from 1) at least partly in view; 0 when none is.</summary>
    public int FirstVisibleIndex
    {
        get
        {
            var (first, last) = VisibleLines();
            return first > last ? 0 : first * _cellsPerLine + 1;
        }
    }

    /// <summary>The last entry at least partly in view; 0 when none is.</summary>
    public int LastVisibleIndex
    {
        get
        {
            var (first, last) = VisibleLines();
            return first > last ? 0 : Math.Min(_count, (last + 1) * _cellsPerLine);
        }
    }

    /// <summary>Space kept free inside the content around the cells.</summary>
    public void SetPadding(float left, float right, float top, float bottom)
    {
        _padding = new Padding((int)left, (int)right, (int)top, (int)bottom);
        _dirty = true;
    }

    /// <summary>Sets the template, the number of entries and the fill callback, and fills the cells in view.</summary>
    public void Init(SceneObject template, int count, FillCell fill)
    {
        ArgumentNullException.ThrowIfNull(template);
        Template = template;
        onFill = fill;
        SetCount(count);
    }

    /// <summary>
    /// The number of entries changed (or the data behind them): the content is resized, kept in
    /// range when it got shorter, and every cell in view is filled again.
    /// </summary>
    public void SetCount(int count)
    {
        _count = Math.Max(0, count);
        _dirty = true;
        Refresh();
    }

    /// <summary>Fills every cell in view again (the data changed, the count did not).</summary>
    public void Refresh()
    {
        if (_filling)
        {
            // A fill that changes the list: finish this pass first, then fill again.
            _refillPending = true;
            return;
        }
        Array.Fill(_lineOfPool, -1);
        UpdateCells();
    }

    /// <summary>Fills the cell of one entry again if it is shown.</summary>
    public void RefreshIndex(int index)
    {
        if (GetCell(index) is { } cell)
        {
            Fill(cell.GetComponent<RecyclingScrollCell>()!, index);
        }
    }

    /// <summary>The cell that shows an entry (from 1), or null when it is not among the cells in use.</summary>
    public SceneObject? GetCell(int index)
    {
        if (index < 1 || index > _count || _poolLines == 0)
        {
            return null;
        }
        var line = (index - 1) / _cellsPerLine;
        var pool = line % _poolLines;
        if (_lineOfPool[pool] != line)
        {
            return null;
        }
        return _cells[pool * _cellsPerLine + (index - 1) % _cellsPerLine].SceneObject;
    }

    /// <summary>Brings an entry's line to the start of the view (as far as the content allows) at once.</summary>
    public void ScrollToIndex(int index) => ScrollToIndex(index, 0);

    /// <summary>Brings an entry's line to the start of the view, over <paramref name="seconds"/> of real time (0: at once).</summary>
    public void ScrollToIndex(int index, float seconds)
    {
        KillScrollTween();
        StopMovement();
        if (Content is null || Viewport is null)
        {
            return;
        }
        RebuildIfNeeded();
        var line = (Math.Clamp(index, 1, Math.Max(1, _count)) - 1) / _cellsPerLine;
        var target = Math.Clamp(LeadPadding + line * Stride, 0, MaxScroll());
        if (seconds <= 0)
        {
            SetScrolled(target);
            UpdateCells();
            return;
        }
        _scrollTween = Tweens.To(Scrolled, SetScrolled, target, seconds).SetUpdate(true).SetTarget(this);
    }

    public override void OnDragPrepare(PointerEventData eventData)
    {
        KillScrollTween();
        base.OnDragPrepare(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        KillScrollTween();
        base.OnBeginDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        KillScrollTween();
        base.OnScroll(eventData);
    }

    protected override void OnAfterFrame()
    {
        // The scroll view moves the content first (inertia, springing back); the cells follow in the same frame.
        base.OnAfterFrame();
        UpdateCells();
    }

    protected override void OnDisabled() => KillScrollTween();

    protected override void OnDestroyed() => KillScrollTween();

    private float Stride => Along(_cell) + Along(_spacing);

    private float LeadPadding => IsVerticalList ? _padding.Top : _padding.Left;

    private static float Along(Vector2 v, bool vertical) => vertical ? v.Y : v.X;

    private float Along(Vector2 v) => Along(v, IsVerticalList);

    private float Across(Vector2 v) => Along(v, !IsVerticalList);

    private void KillScrollTween()
    {
        _scrollTween?.Kill();
        _scrollTween = null;
    }

    /// <summary>The viewport's rectangle in the content's space: where the view starts along the list, its length and its width across.</summary>
    private bool ViewInContent(out float start, out float length, out float cross)
    {
        start = length = cross = 0;
        if (Content is not { } content || Viewport is not { } view)
        {
            return false;
        }
        Matrix4x4.Invert(content.LocalToWorld, out var toContent);
        var m = view.LocalToWorld * toContent;
        var r = view.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        // The sizes come from the view's own rectangle: through the matrices they would wobble with the scroll position.
        var size = r.Size;
        if (IsVerticalList)
        {
            // The content's origin is its top-left corner; down the list is negative y.
            start = -MathF.Max(a.Y, b.Y);
            length = size.Y;
            cross = size.X;
        }
        else
        {
            start = MathF.Min(a.X, b.X);
            length = size.X;
            cross = size.Y;
        }
        return true;
    }

    private float Scrolled() => ViewInContent(out var start, out _, out _) ? start : 0;

    private void SetScrolled(float value)
    {
        if (Content is not { } content || !ViewInContent(out var start, out _, out _))
        {
            return;
        }
        var delta = value - start;
        content.AnchoredPosition += IsVerticalList ? new Vector2(0, delta) : new Vector2(-delta, 0);
    }

    private int Lines => (_count + _cellsPerLine - 1) / _cellsPerLine;

    private float ContentLength()
    {
        var lines = Lines;
        var pad = IsVerticalList ? _padding.Vertical : _padding.Horizontal;
        return pad + (lines == 0 ? 0 : lines * Along(_cell) + (lines - 1) * Along(_spacing));
    }

    private float MaxScroll() => ViewInContent(out _, out var length, out _) ? MathF.Max(0, ContentLength() - length) : 0;

    /// <summary>Lines at least partly in view (first > last when none).</summary>
    private (int First, int Last) VisibleLines()
    {
        var stride = Stride;
        var lines = Lines;
        if (lines == 0 || stride <= 0 || _poolLines == 0 || !ViewInContent(out var start, out var length, out _))
        {
            return (0, -1);
        }
        var from = start - LeadPadding;
        var first = (int)MathF.Floor((from - Along(_cell)) / stride) + 1;
        var last = (int)MathF.Ceiling((from + length) / stride) - 1;
        first = Math.Max(first, 0);
        last = Math.Min(Math.Min(last, lines - 1), first + _poolLines - 1);
        return (first, last);
    }

    private void RebuildIfNeeded()
    {
        if (!ViewInContent(out _, out var length, out var cross))
        {
            return;
        }
        if (_dirty || length != _builtViewLength || cross != _builtViewCross || !ReferenceEquals(_poolTemplate, Template))
        {
            Rebuild(length, cross);
        }
    }

    private void Rebuild(float viewLength, float viewCross)
    {
        _dirty = false;
        _builtViewLength = viewLength;
        _builtViewCross = viewCross;
        var content = Content!;
        var vertical = IsVerticalList;
        if (vertical)
        {
            Horizontal = false;
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0, 1);
        }
        else
        {
            Vertical = false;
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 1);
        }
        var template = Template;
        if (!ReferenceEquals(_poolTemplate, template))
        {
            foreach (var c in _cells)
            {
                SceneObject.Destroy(c.SceneObject);
            }
            _cells.Clear();
            _poolTemplate = template;
        }
        if (template is null)
        {
            _poolLines = 0;
            _lineOfPool = [];
            return;
        }
        template.SetActive(false);

        // Cell size: set, else the template's; across, a stretching template shares the line.
        var trt = template.RectTransform;
        var own = trt?.Size ?? new Vector2(100, 100);
        var stretches = trt is not null && Across(trt.AnchorMax) > Across(trt.AnchorMin);
        var along = Along(_cellSize) > 0 ? Along(_cellSize) : Along(own);
        var crossPad = vertical ? _padding.Horizontal : _padding.Vertical;
        var share = (viewCross - crossPad - Across(_spacing) * (_cellsPerLine - 1)) / _cellsPerLine;
        var across = Across(_cellSize) > 0 ? Across(_cellSize) : stretches ? MathF.Max(0, share) : Across(own);
        _cell = vertical ? new Vector2(across, along) : new Vector2(along, across);

        var length = ContentLength();
        content.SizeDelta = vertical ? new Vector2(0, length) : new Vector2(length, 0);

        // Lines a view of this length can touch at once: ceil((view + cell) / stride), one more for safety at exact fits.
        var stride = Stride;
        var lines = stride > 0 ? (int)MathF.Floor((viewLength + along) / stride) + 1 : 1;
        lines = Math.Min(Math.Max(1, lines), Math.Max(1, Lines));
        var needed = lines * _cellsPerLine;
        while (_cells.Count < needed)
        {
            var copy = SceneObject.Clone(template, content);
            copy.Name = template.Name + _cells.Count;
            var cell = copy.GetComponent<RecyclingScrollCell>() ?? copy.AddComponent<RecyclingScrollCell>();
            cell.List = this;
            cell.Index = 0;
            var rt = copy.RectTransform ?? copy.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            copy.SetActive(false);
            _cells.Add(cell);
        }
        _poolLines = lines;
        if (_lineOfPool.Length != lines)
        {
            _lineOfPool = new int[lines];
        }
        Array.Fill(_lineOfPool, -1);
        for (var i = 0; i < _cells.Count; i++)
        {
            _cells[i].SceneObject.RectTransform!.SizeDelta = _cell;
            if (i >= needed)
            {
                // Kept for when the list grows again.
                Hide(_cells[i]);
            }
        }
        // Content that got shorter keeps the view inside it, so no entry past the end is asked for.
        var max = MaxScroll();
        var scrolled = Scrolled();
        if (scrolled > max)
        {
            SetScrolled(max);
            StopMovement();
        }
    }

    private void UpdateCells()
    {
        if (_filling)
        {
            return;
        }
        RebuildIfNeeded();
        if (_poolLines == 0)
        {
            return;
        }
        _filling = true;
        try
        {
            var (first, last) = VisibleLines();
            for (var line = first; line <= last; line++)
            {
                var pool = line % _poolLines;
                if (_lineOfPool[pool] != line)
                {
                    _lineOfPool[pool] = line;
                    ShowLine(pool, line);
                }
            }
            // Cells whose line is not in view keep showing it off-screen unless it left the list.
            for (var pool = 0; pool < _poolLines; pool++)
            {
                var line = _lineOfPool[pool];
                if ((line < first || line > last) && (line < 0 || line >= Lines))
                {
                    _lineOfPool[pool] = -1;
                    HideLine(pool);
                }
            }
        }
        finally
        {
            _filling = false;
        }
        if (_refillPending)
        {
            _refillPending = false;
            Refresh();
        }
    }

    private void ShowLine(int pool, int line)
    {
        var vertical = IsVerticalList;
        var step = _cell + _spacing;
        for (var k = 0; k < _cellsPerLine; k++)
        {
            var cell = _cells[pool * _cellsPerLine + k];
            var index = line * _cellsPerLine + k + 1;
            if (index > _count)
            {
                Hide(cell);
                continue;
            }
            var x = _padding.Left + (vertical ? k * step.X : line * step.X);
            var y = _padding.Top + (vertical ? line * step.Y : k * step.Y);
            cell.SceneObject.RectTransform!.AnchoredPosition = new Vector2(x, -y);
            if (!cell.SceneObject.ActiveSelf)
            {
                cell.SceneObject.SetActive(true);
            }
            Fill(cell, index);
        }
    }

    private void HideLine(int pool)
    {
        for (var k = 0; k < _cellsPerLine; k++)
        {
            Hide(_cells[pool * _cellsPerLine + k]);
        }
    }

    private static void Hide(RecyclingScrollCell cell)
    {
        cell.Index = 0;
        if (cell.SceneObject.ActiveSelf)
        {
            cell.SceneObject.SetActive(false);
        }
    }

    private void Fill(RecyclingScrollCell cell, int index)
    {
        cell.Index = index;
        if (onFill is not { } fill)
        {
            return;
        }
        try
        {
            fill(cell.SceneObject, index);
        }
        catch (Exception ex)
        {
            // Relayed like any script error; the other cells are still filled.
            Log.Exception(ex);
        }
    }
}
