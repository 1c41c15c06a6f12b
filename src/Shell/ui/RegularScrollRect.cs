using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Companion of a scroll view on the same object: a released drag glides to a whole page (page i at
/// normalised position i / (items − <see cref="showNum"/>)), a short drag springs back, and the
/// items are scaled by their distance from the view's centre (1 there, <see cref="sizeScale"/> as
/// far out as the first item was at the start). With no more items than it shows there are no
/// pages: drags and page steps leave the scroll as it is until items come.
/// </summary>
public class RegularScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The axis the pages run along.</summary>
#pragma warning disable IDE1006 // the name the layouts know it by
    public enum scrolleType
#pragma warning restore IDE1006
    {
        hor = 0,
        ver = 1,
    }

#pragma warning disable IDE0044 // set by the layout
    [LayoutField] private scrolleType _scrType = scrolleType.hor;
#pragma warning restore IDE0044
    public ScrollView? scroll;
    public float sizeScale = 0.8f;
    public float moveSpeed = 2f;
    public bool clickButton = true;
    public bool scale = true;
    public bool regular = true;
    public int showNum;
    public float moveRatio = 0.5f;

    private bool m_isRelese;
    private float beginPos;
    private float targetPos;
    private float lastPos;
    private float eachPos;
    private float curInertiaTime;
    private int curIndex;
    private int allNum;
    private int tmpIndex = -1;

    [NonSerialized] public List<RectTransform> tranList = [];

    private float widthPointx;
    private float hightPointy;
    private float k;
    private float b;

    // False until the centre and the slope could be taken (a first item away from the centre).
    private bool _fitted;

    // A glide was put on its page by a disable; the report is given once the scroll runs again.
    private bool _endUnreported;

    [NonSerialized] public UIEvent<int> endEvent = new();
    [NonSerialized] public UIEvent<int> beginEvent = new();
    [NonSerialized] public UIEvent<int> onEvent = new();

    /// <summary>The number of page positions less one: the last page's index.</summary>
    private int LastPage => allNum - showNum;

    private float Position
    {
        get
        {
            var s = Scroll();
            if (s is null)
            {
                return 0;
            }
            return _scrType == scrolleType.hor ? s.HorizontalNormalizedPosition : s.VerticalNormalizedPosition;
        }
        set
        {
            var s = Scroll();
            if (s is null)
            {
                return;
            }
            if (_scrType == scrolleType.hor)
            {
                s.HorizontalNormalizedPosition = value;
            }
            else
            {
                s.VerticalNormalizedPosition = value;
            }
        }
    }

    private ScrollView? Scroll()
    {
        if (EngineObject.IsNull(scroll))
        {
            scroll = GetComponent<ScrollView>();
        }
        return EngineObject.IsNull(scroll) ? null : scroll;
    }

    protected override void OnFirstFrame()
    {
        if (scale)
        {
            Fit();
        }
        UpdateItem();
    }

    // The centre is this object's coordinate on the axis; the first item at its starting place gets sizeScale.
    private void Fit()
    {
        var content = Scroll()?.Content;
        if (content is null || content.ChildCount == 0)
        {
            return;
        }
        var first = content.GetChild(0).Position;
        var centre = _scrType == scrolleType.ver ? Transform.Position.Y : Transform.Position.X;
        var span = centre - (_scrType == scrolleType.ver ? first.Y : first.X);
        var slope = (1 - sizeScale) / span;
        // A first item at the centre gives no slope: wait for a layout that has one.
        if (!float.IsFinite(slope))
        {
            return;
        }
        if (_scrType == scrolleType.ver)
        {
            hightPointy = centre;
        }
        else
        {
            widthPointx = centre;
        }
        k = slope;
        b = 1 - k * centre;
        _fitted = true;
    }

    /// <summary>Takes the active items of the content afresh and works out the page width.</summary>
    public void UpdateItem()
    {
        tranList = [];
        var content = Scroll()?.Content;
        if (content is not null)
        {
            foreach (var child in content.Children)
            {
                if (child is RectTransform rect && child.SceneObject.ActiveSelf)
                {
                    tranList.Add(rect);
                }
            }
        }
        allNum = tranList.Count;
        eachPos = LastPage > 0 ? 1f / LastPage : 0;
        if (scale && !_fitted)
        {
            Fit();
        }
    }

    public void SetScrollIndex(int index, bool israpid)
    {
        _endUnreported = false;
        if (index >= 0 && index <= LastPage)
        {
            curIndex = index;
            targetPos = eachPos * index;
        }
        if (israpid)
        {
            Position = targetPos;
        }
        else
        {
            m_isRelese = true;
            beginPos = Position;
        }
    }

    public void NextIndex()
    {
        if (curInertiaTime != 0 || LastPage <= 0)
        {
            return;
        }
        _endUnreported = false;
        m_isRelese = true;
        beginPos = Position;
        if (curIndex < LastPage)
        {
            curIndex++;
        }
        targetPos = eachPos * curIndex;
    }

    public void LastIndex()
    {
        if (curInertiaTime != 0 || LastPage <= 0)
        {
            return;
        }
        _endUnreported = false;
        m_isRelese = true;
        beginPos = Position;
        if (curIndex > 0)
        {
            curIndex--;
        }
        targetPos = eachPos * curIndex;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        lastPos = Position;
        m_isRelese = false;
        curInertiaTime = 0;
        // Moving again: the page a disable cut short is left before it was reported.
        _endUnreported = false;
        beginEvent?.Invoke(curIndex);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (tmpIndex != -1)
        {
            onEvent?.Invoke(tmpIndex);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // No pages: the scroll stays where the drag left it.
        if (!(eachPos > 0))
        {
            return;
        }
        m_isRelese = true;
        var p = Position;
        beginPos = p;
        var i = (int)(p / eachPos);
        if (p > lastPos && i < LastPage)
        {
            i++;
        }
        // A drag pulled past either end (elastic) still lands on a page that exists.
        i = Math.Clamp(i, 0, LastPage);
        targetPos = eachPos * i;
        if (MathF.Abs(lastPos - p) > eachPos * 0.1f * moveRatio)
        {
            curIndex = i;
        }
        else
        {
            targetPos = lastPos;
        }
    }

    protected override void OnFrame()
    {
        if (_endUnreported)
        {
            _endUnreported = false;
            endEvent?.Invoke(curIndex);
        }
        if ((regular || clickButton) && m_isRelese)
        {
            if (curInertiaTime > 1)
            {
                m_isRelese = false;
                curInertiaTime = 0;
                endEvent?.Invoke(curIndex);
            }
            else
            {
                curInertiaTime += moveSpeed * Time.DeltaTime;
                var t = Math.Clamp(curInertiaTime, 0f, 1f);
                Position = beginPos * (1 - t) + targetPos * t;
            }
        }
        if (scale && _fitted)
        {
            ScaleItems();
        }
    }

    // Each item by its distance from the centre, mirrored so both sides shrink alike. The item
    // nearest the centre is the one a drag reports.
    private void ScaleItems()
    {
        var ver = _scrType == scrolleType.ver;
        var centre = ver ? hightPointy : widthPointx;
        var nearest = -1;
        var best = float.NegativeInfinity;
        for (var i = 0; i < tranList.Count; i++)
        {
            var item = tranList[i];
            if (EngineObject.IsNull(item))
            {
                continue;
            }
            var p = item.Position;
            var d = ver ? p.Y : p.X;
            if (d > centre)
            {
                d = 2 * centre - d;
            }
            var s = k * d + b;
            item.LocalScale = new System.Numerics.Vector3(s, s, s);
            if (d > best)
            {
                best = d;
                nearest = i;
            }
        }
        tmpIndex = nearest;
    }

    // A glide left half-way would run on over a position set while the scroll is away: it ends on
    // its page here, and the page is reported at the first frame after the scroll is enabled again,
    // unless it has been sent elsewhere by then.
    protected override void OnDisabled()
    {
        if (m_isRelese)
        {
            m_isRelese = false;
            curInertiaTime = 0;
            Position = targetPos;
            _endUnreported = regular || clickButton;
        }
    }

    // The paging state, for tests.
    internal int CurIndex => curIndex;
    internal float EachPos => eachPos;
    internal float TargetPos => targetPos;
    internal bool IsGliding => m_isRelese;
    internal int TmpIndex => tmpIndex;
    internal float Slope => k;
    internal float Offset => b;
}
