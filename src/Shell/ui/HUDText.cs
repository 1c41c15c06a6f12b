using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Floating combat numbers and short texts: each <see cref="Add"/> makes a label pop in, stay,
/// then drift while it fades, after which it is recycled. A number added within a second of one of
/// the same sign is added to it instead of making a new label. Labels alive at once are stacked one
/// scaled font size apart. Runs on real time.
/// </summary>
public sealed class HUDText : Component
{
    /// <summary>Extra factor on the x and y scale of every label; each <see cref="Add"/> replaces it.</summary>
    public float fontScale = 1f;

    /// <summary>Width of every label's rectangle.</summary>
    public float Width;

    /// <summary>Height of every label's rectangle.</summary>
    public float Height;

    public TextAnchor Alignment;

    public Font? Font;

    /// <summary>Font size of every label, also the stacking step.</summary>
    public int FontSize = 20;

    public FontStyle FontStyle;

    /// <summary>Horizontal drift against seconds since the movement start.</summary>
    public AnimationCurve XOffsetCurve = HUDCurves.DefaultOffset();

    /// <summary>Vertical drift against seconds since the movement start.</summary>
    public AnimationCurve YOffsetCurve = HUDCurves.DefaultOffset();

    /// <summary>Opacity against seconds since the movement start.</summary>
    public AnimationCurve AlphaCurve = HUDCurves.DefaultAlpha();

    /// <summary>Uniform scale against seconds since the entry was added.</summary>
    public AnimationCurve ScaleCurve = HUDCurves.DefaultScale();

    private readonly List<Entry> _list = [];
    private readonly List<Entry> _unused = [];
    private int _counter;
    private CurveKey[]? _xOffsets;
    private CurveKey[]? _yOffsets;
    private CurveKey[]? _alphas;
    private CurveKey[]? _scales;

    private readonly AnimationCurve _defaultOffset = HUDCurves.DefaultOffset();
    private readonly AnimationCurve _defaultAlpha = HUDCurves.DefaultAlpha();
    private readonly AnimationCurve _defaultScale = HUDCurves.DefaultScale();

    /// <summary>One floating label.</summary>
    public sealed class Entry
    {
        /// <summary>When it was added, in real seconds since start-up.</summary>
        public float Time;

        /// <summary>Seconds it stays in place before moving.</summary>
        public float Stay;

        public float XOffset;

        public float YOffset;

        /// <summary>The number shown, or 0 for a plain text.</summary>
        public float Val;

        public TextLabel? Text;

        public float MovementStart => Time + Stay;
    }

    /// <summary>True while any label is alive (also while the component is hidden).</summary>
    public bool isVisible => _list.Count > 0;

    /// <summary>−1 when a starts moving before b, 1 after, 0 together.</summary>
    public static int Comparison(Entry a, Entry b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.MovementStart < b.MovementStart ? -1 : a.MovementStart > b.MovementStart ? 1 : 0;
    }

    /// <summary>
    /// Shows <paramref name="obj"/>: a 32-bit float or integer is a number (merged into a label of the
    /// same sign less than a second old, "+" in front when positive); anything else shows as text.
    /// </summary>
    public void Add(object obj, Color c, float stayDuration, float _fontScale)
    {
        if (!Enabled)
        {
            return;
        }
        fontScale = _fontScale;
        var isNumber = true;
        float val;
        switch (obj)
        {
            case float f:
                val = f;
                break;
            case int i:
                val = i;
                break;
            default:
                val = 0f;
                isNumber = false;
                break;
        }
        if (isNumber)
        {
            if (val == 0f)
            {
                return;
            }
            var now = Time.RealTimeSinceStartup;
            for (var i = _list.Count - 1; i >= 0; i--)
            {
                var e = _list[i];
                if (e.Time + 1f < now || e.Val == 0f)
                {
                    continue;
                }
                if (e.Val > 0f == val > 0f && !EngineObject.IsNull(e.Text))
                {
                    e.Val += val;
                    e.Text!.Text = NumberText(e.Val);
                    return;
                }
            }
        }
        else
        {
            ArgumentNullException.ThrowIfNull(obj);
        }
        var entry = Create();
        entry.Stay = stayDuration;
        entry.Text!.Color = c;
        entry.Val = val;
        entry.Text.Text = isNumber ? NumberText(val) : Convert.ToString(obj, CultureInfo.InvariantCulture) ?? "";
        HUDCurves.StableSort(_list, Comparison);
    }

    /// <summary>The number rounded to an integer (halves to even), with "+" in front when positive.</summary>
    private static string NumberText(float value)
    {
        var whole = MathF.Round(value, MidpointRounding.ToEven);
        // From -0.5 up to 0 it rounds to a negative zero, which would print as "-0".
        if (whole == 0f)
        {
            whole = 0f;
        }
        var rounded = whole.ToString("0", CultureInfo.InvariantCulture);
        return value > 0f ? "+" + rounded : rounded;
    }

    private Entry Create()
    {
        var now = Time.RealTimeSinceStartup;
        while (_unused.Count > 0)
        {
            var reused = _unused[^1];
            _unused.RemoveAt(_unused.Count - 1);
            if (EngineObject.IsNull(reused.Text))
            {
                continue;
            }
            reused.Time = now;
            reused.XOffset = 0f;
            reused.YOffset = 0f;
            // Back to the pop-in's first size, or it shows for a frame at the size it left with.
            var s = HUDCurves.ScaleAt(HUDCurves.Effective(ScaleCurve, _defaultScale), 0f);
            reused.Text!.Transform.LocalScale = new Vector3(s * fontScale, s * fontScale, s);
            _list.Add(reused);
            return reused;
        }
        var entry = new Entry { Time = now };
        var go = new SceneObject(_counter.ToString(CultureInfo.InvariantCulture), rect: true);
        go.Transform.SetParent(Transform);
        var label = go.AddComponent<TextLabel>();
        label.Alignment = Alignment;
        label.RectTransform.Pivot = new Vector2(0f, 0.5f);
        label.Font = Font;
        label.RectTransform.SetSize(new Vector2(Width, Height));
        label.FontSize = FontSize;
        label.FontStyle = FontStyle;
        label.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        entry.Text = label;
        _list.Add(entry);
        _counter++;
        return entry;
    }

    private void Delete(int index)
    {
        var entry = _list[index];
        _list.RemoveAt(index);
        _unused.Add(entry);
    }

    protected override void OnFrame()
    {
        var now = Time.RealTimeSinceStartup;
        var xCurve = HUDCurves.Effective(XOffsetCurve, _defaultOffset);
        var yCurve = HUDCurves.Effective(YOffsetCurve, _defaultOffset);
        var alphaCurve = HUDCurves.Effective(AlphaCurve, _defaultAlpha);
        var scaleCurve = HUDCurves.Effective(ScaleCurve, _defaultScale);
        if (_xOffsets is null)
        {
            _xOffsets = xCurve.Keys;
            _yOffsets = yCurve.Keys;
            _alphas = alphaCurve.Keys;
            _scales = scaleCurve.Keys;
        }
        var lifetime = HUDCurves.Lifetime(_xOffsets, _yOffsets!, _alphas!, _scales!);

        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var e = _list[i];
            if (EngineObject.IsNull(e.Text))
            {
                // Its object was destroyed from outside: nothing is left to move.
                _list.RemoveAt(i);
                continue;
            }
            var label = e.Text!;
            var t = now - e.MovementStart;
            e.XOffset = xCurve.Evaluate(t);
            e.YOffset = yCurve.Evaluate(t);
            label.Color = label.Color with { A = alphaCurve.Evaluate(t) };
            var s = HUDCurves.ScaleAt(scaleCurve, now - e.Time);
            label.Transform.LocalScale = new Vector3(s * fontScale, s * fontScale, s);
            if (t > lifetime)
            {
                Delete(i);
            }
            else
            {
                label.Enabled = true;
            }
        }

        float x = 0f, y = 0f;
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var e = _list[i];
            var label = e.Text!;
            x = MathF.Max(x, e.XOffset);
            y = MathF.Max(y, e.YOffset);
            label.Transform.LocalPosition = new Vector3(x, y, 0f);
            var scale = label.Transform.LocalScale;
            x += MathF.Round(scale.X * label.FontSize, MidpointRounding.ToEven);
            y += MathF.Round(scale.Y * label.FontSize, MidpointRounding.ToEven);
        }
    }

    protected override void OnDisabled()
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var label = _list[i].Text;
            if (EngineObject.IsNull(label))
            {
                _list.RemoveAt(i);
            }
            else
            {
                label!.Enabled = false;
            }
        }
    }

    // The entries alive and recycled, for tests.
    internal IReadOnlyList<Entry> Alive => _list;
    internal IReadOnlyList<Entry> Unused => _unused;
}
