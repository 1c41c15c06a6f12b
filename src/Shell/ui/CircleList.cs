using System.Numerics;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A carousel: its items stand on an ellipse (tilted by <see cref="OriginalRotation"/>), larger and
/// drawn later the nearer they are to the front (the bottom of the untilted ellipse). Drags turn the
/// ring; released, it settles on the next slot in the direction of the last step. On request
/// (<see cref="SetTargetPosByIndex"/>) it turns at <see cref="Speed"/> until the chosen item is in
/// front. <see cref="onToPlace"/> reports the front item each time the ring comes to rest.
/// With no items every step waits: nothing turns, settles or reports until items come.
/// </summary>
public class CircleList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float TwoPi = MathF.PI * 2f;

    // In slots: how near a slot an angle counts as on it.
    private const float SlotSlack = 1e-4f;

    private List<RectTransform> mItemTransformList = [];
    private List<RectTransform> mAssistmItemTransformList = [];
    private float mRotateAngle;
    private float mDeltaAngle;
    private bool mIsDragging;

    public float CenterX;
    public float CenterY;
    public float RadiusX = 500f;
    public float RadiusY = 500f;
    public float MinScale = 0.2f;
    public float MaxScale = 1f;
    public float Speed = 3f;
    public float InertiaTime = 2f;
    public float AdjustArg = 0.2f;
    public float OriginalRotation;
    public bool IsAutoMove = true;
    public bool IsNearby;

    private bool mIsRelease;
    private float currIntertiaTime;
    private float mTargetRotateAngle;
    private float mBeginRotateAngle;
    // The last turning step as it was taken, before the angle was wrapped: its sign is the
    // direction, however long the step (a flick may turn the ring more than half a turn at once).
    private float _lastStep;
    private int speedRotation = 1;
    private int targetIndex;
    private int index;

    // The ring was put to rest by a disable; the report is given once it runs again.
    private bool _restUnreported;

    // Events of the component itself: a clone or a layout starts with empty ones.
    [NonSerialized] public UIEvent<int> onToPlace = new();
    [NonSerialized] public UIEvent<int> onBegin = new();

    /// <summary>The items in insertion order.</summary>
    public List<RectTransform> ItemTransformList
    {
        get => mItemTransformList;
        set => mItemTransformList = value ?? [];
    }

    /// <summary>Lays out the active direct children afresh, from angle 0.</summary>
    public void UpdateItem()
    {
        mRotateAngle = 0;
        mDeltaAngle = 0;
        mTargetRotateAngle = 0;
        mBeginRotateAngle = 0;
        _lastStep = 0;
        targetIndex = 0;
        var gathered = new List<RectTransform>();
        foreach (var child in Transform.Children)
        {
            if (child is RectTransform rect && child.SceneObject.ActiveSelf)
            {
                gathered.Add(rect);
            }
        }
        mItemTransformList = [];
        mAssistmItemTransformList = [];
        BatchAddItem(gathered);
    }

    public void BatchAddItem(List<RectTransform> rectTransformList)
    {
        ArgumentNullException.ThrowIfNull(rectTransformList);
        foreach (var item in rectTransformList)
        {
            item.SetParent(Transform);
            mItemTransformList.Add(item);
            mAssistmItemTransformList.Add(item);
        }
        Relayout();
    }

    /// <summary>Adds an item at the end, named "item" and a running number.</summary>
    public void AddItem(RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.SetParent(Transform);
        item.SceneObject.Name = "item" + index;
        index++;
        mItemTransformList.Add(item);
        mAssistmItemTransformList.Add(item);
        Relayout();
    }

    public void InsertItem(int index, RectTransform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Checked first, so a bad index leaves the item where it was.
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, mItemTransformList.Count);
        item.SetParent(Transform);
        mItemTransformList.Insert(index, item);
        mAssistmItemTransformList.Add(item);
        Relayout();
    }

    public void RemoveItem(RectTransform item)
    {
        mItemTransformList.Remove(item);
        mAssistmItemTransformList.Remove(item);
        if (!EngineObject.IsNull(item))
        {
            SceneObject.Destroy(item.SceneObject);
        }
        Relayout();
    }

    /// <summary>The index of the front item (the largest), or 0 with no items.</summary>
    public int GetCurIndex()
    {
        if (mAssistmItemTransformList.Count == 0)
        {
            return 0;
        }
        // By the object itself: clones of one template share a name.
        var i = mItemTransformList.IndexOf(mAssistmItemTransformList[^1]);
        return i < 0 ? 0 : i;
    }

    public void AddToRotateAngle(float delt)
    {
        _lastStep = delt;
        mRotateAngle = Wrap(mRotateAngle + delt);
    }

    /// <summary>Sets the settling target: the next slot in the direction of the last step (the current angle with no items).</summary>
    public void GetRegularRotate()
    {
        if (!(mDeltaAngle > 0))
        {
            mTargetRotateAngle = mRotateAngle;
            return;
        }
        // An angle within a hair of a slot rests on that slot whichever way it went, so rounding
        // neither floors a slot to the one below nor sends a step that ends just short of a slot
        // one slot past it.
        var slots = mRotateAngle / mDeltaAngle;
        var target = _lastStep > 0 ? MathF.Ceiling(slots - SlotSlack) : MathF.Floor(slots + SlotSlack);
        mTargetRotateAngle = mDeltaAngle * target;
    }

    /// <summary>Turns until the item at <paramref name="clickIndex"/> is in front, or reports at once if it already is the target.</summary>
    public void SetTargetPosByIndex(int clickIndex)
    {
        if (clickIndex == targetIndex)
        {
            _restUnreported = false;
            onToPlace?.Invoke(GetCurIndex());
            return;
        }
        targetIndex = clickIndex;
        IsAutoMove = true;
        _restUnreported = false;
        var c = GetCurIndex();
        var h = mItemTransformList.Count / 2;
        if (IsNearby)
        {
            speedRotation = c - clickIndex >= 1 ? 1 : -1;
        }
        else if (c >= clickIndex)
        {
            speedRotation = c - clickIndex <= h ? 1 : -1;
        }
        else
        {
            speedRotation = clickIndex - c > h ? 1 : -1;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        mIsDragging = true;
        IsAutoMove = false;
        // Turning again: the rest a disable cut short is over before it was reported.
        _restUnreported = false;
        onBegin?.Invoke(0);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Transform is not RectTransform rect
            || !ScreenSpace.ScreenPointToLocalPoint(rect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        var v = local - new Vector2(CenterX, CenterY);
        // At the centre there is no turning direction.
        if (!(v.LengthSquared() > 0))
        {
            return;
        }
        var tangent = Vector2.Normalize(new Vector2(v.Y, -v.X));
        var step = Vector2.Dot(eventData.Delta, tangent) * Speed * 0.005f;
        if (!float.IsFinite(step))
        {
            return;
        }
        _lastStep = step;
        mRotateAngle = Wrap(mRotateAngle + step);
        SetPosiztionByDistance();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        mIsDragging = false;
        if (mItemTransformList.Count == 0)
        {
            return;
        }
        mIsRelease = true;
        mBeginRotateAngle = mRotateAngle;
        GetRegularRotate();
    }

    /// <summary>The step after all frame updates: turning on request, then settling.</summary>
    public void LateUpdate()
    {
        if (mIsDragging)
        {
            currIntertiaTime = 0;
            mIsRelease = false;
            return;
        }
        if (mItemTransformList.Count == 0)
        {
            _restUnreported = false;
            return;
        }
        if (_restUnreported)
        {
            _restUnreported = false;
            onToPlace?.Invoke(GetCurIndex());
        }
        if (IsAutoMove && targetIndex >= 0 && targetIndex < mItemTransformList.Count)
        {
            if (ReferenceEquals(Front(), mItemTransformList[targetIndex]))
            {
                mBeginRotateAngle = mRotateAngle;
                GetRegularRotate();
                IsAutoMove = false;
                mIsRelease = true;
            }
            else
            {
                AddToRotateAngle(Speed * Time.UnscaledDeltaTime * speedRotation);
                SetPosiztionByDistance();
            }
        }
        if (!mIsRelease)
        {
            return;
        }
        if (currIntertiaTime > 1)
        {
            currIntertiaTime = 0;
            mIsRelease = false;
            onToPlace?.Invoke(GetCurIndex());
            SetPosiztionByDistance();
            return;
        }
        currIntertiaTime += InertiaTime * Time.DeltaTime;
        var t = Math.Clamp(currIntertiaTime, 0f, 1f);
        // This form gives the end angle exactly at t = 1.
        mRotateAngle = mBeginRotateAngle * (1 - t) + mTargetRotateAngle * t;
        SetPosiztionByDistance();
    }

    protected override void OnAfterFrame() => LateUpdate();

    // A drag cut off by the disable never gets its end, and a settling left half-way would run on
    // over whatever is done to the ring meanwhile: both end here, the ring put on its slot. Its
    // rest is reported at the first frame step after the ring is enabled again, unless it has
    // started turning again by then.
    protected override void OnDisabled()
    {
        mIsDragging = false;
        if (mIsRelease)
        {
            mIsRelease = false;
            currIntertiaTime = 0;
            mRotateAngle = mTargetRotateAngle;
            SetPosiztionByDistance();
            _restUnreported = true;
        }
    }

    private RectTransform? Front() => mAssistmItemTransformList.Count == 0 ? null : mAssistmItemTransformList[^1];

    private void Relayout()
    {
        var count = mItemTransformList.Count;
        mDeltaAngle = count == 0 ? 0 : TwoPi / count;
        SetPosiztionByDistance();
    }

    private static float Wrap(float angle) => angle - TwoPi * MathF.Floor(angle / TwoPi);

    private void SetPosiztionByDistance()
    {
        var items = mItemTransformList;
        if (items.Count == 0)
        {
            return;
        }
        var k = AdjustArg;
        var cosR = MathF.Cos(OriginalRotation);
        var sinR = MathF.Sin(OriginalRotation);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (EngineObject.IsNull(item))
            {
                continue;
            }
            var a = mRotateAngle + mDeltaAngle * i + MathF.PI;
            if (a > 2 * TwoPi)
            {
                a -= 2 * TwoPi;
            }
            else if (a > TwoPi)
            {
                a -= TwoPi;
            }
            float adjusted;
            if (a < MathF.PI)
            {
                adjusted = a * (k + (1 - k) * a / MathF.PI);
            }
            else
            {
                var b = TwoPi - a;
                adjusted = TwoPi - b * (k + (1 - k) * b / MathF.PI);
            }
            var sin = MathF.Sin(adjusted);
            var cos = MathF.Cos(adjusted);
            item.AnchoredPosition = new Vector2(
                CenterX + RadiusX * sin * cosR + RadiusY * cos * sinR,
                CenterY + RadiusY * cos * cosR - RadiusX * sin * sinR);
            var d = adjusted < MathF.PI ? adjusted : TwoPi - adjusted;
            var s = MinScale + (MaxScale - MinScale) * d / MathF.PI;
            item.LocalScale = new Vector3(s, s, s);
            item.LocalPosition = item.LocalPosition with { Z = 0 };
        }
        SortByScale(mAssistmItemTransformList);
        foreach (var item in mAssistmItemTransformList)
        {
            if (!EngineObject.IsNull(item))
            {
                item.SetAsLastSibling();
            }
        }
    }

    // An insertion sort: the order barely changes between frames, and being stable it keeps items
    // of equal scale in the order they had, so the front item does not flip between two of them.
    private static void SortByScale(List<RectTransform> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && assistItemComparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int assistItemComparison(RectTransform a, RectTransform b)
    {
        var x = EngineObject.IsNull(a) ? float.NegativeInfinity : a.LocalScale.X;
        var y = EngineObject.IsNull(b) ? float.NegativeInfinity : b.LocalScale.X;
        return x > y ? 1 : x < y ? -1 : 0;
    }

    // The ring's state, for tests.
    internal float RotateAngle => mRotateAngle;
    internal float DeltaAngle => mDeltaAngle;
    internal float TargetRotateAngle => mTargetRotateAngle;
    internal bool IsDragging => mIsDragging;
    internal bool IsRelease => mIsRelease;
    internal int TargetIndex => targetIndex;
    internal int SpeedRotation => speedRotation;
    internal IReadOnlyList<RectTransform> ByScale => mAssistmItemTransformList;
}
