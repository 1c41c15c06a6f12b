using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Short-lived floating images over the game world: each <see cref="Add"/> makes one image pop in,
/// stay, then drift along the offset curves while it fades, after which it is recycled. Entries
/// alive at once are stacked so that they do not overlap. Runs on real time, so a paused game
/// still finishes its pop-ups.
/// </summary>
public sealed class HUDImage : Component
{
    /// <summary>Width of every image made.</summary>
    public float Width;

    /// <summary>Height of every image made.</summary>
    public float Height;

    /// <summary>Spacing between stacked images, multiplied by each image's current scale.</summary>
    public Vector2 Offset;

    /// <summary>Picture of every image made.</summary>
    public Sprite? Sprite;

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

    // Kept so a layout's empty curve falls back to the same default every frame.
    private readonly AnimationCurve _defaultOffset = HUDCurves.DefaultOffset();
    private readonly AnimationCurve _defaultAlpha = HUDCurves.DefaultAlpha();
    private readonly AnimationCurve _defaultScale = HUDCurves.DefaultScale();

    /// <summary>One floating image.</summary>
    public sealed class Entry
    {
        /// <summary>When it was added, in real seconds since start-up.</summary>
        public float Time;

        /// <summary>Seconds it stays in place before moving.</summary>
        public float Stay;

        public float XOffset;

        public float YOffset;

        public Image? Image;

        public float MovementStart => Time + Stay;
    }

    /// <summary>True while any image is alive (also while the component is hidden).</summary>
    public bool isVisible => _list.Count > 0;

    /// <summary>−1 when a starts moving before b, 1 after, 0 together.</summary>
    public static int Comparison(Entry a, Entry b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.MovementStart < b.MovementStart ? -1 : a.MovementStart > b.MovementStart ? 1 : 0;
    }

    /// <summary>Shows one new image in colour <paramref name="c"/> that stays <paramref name="stayDuration"/> seconds before it drifts.</summary>
    public void Add(Color c, float stayDuration)
    {
        if (!Enabled)
        {
            return;
        }
        var entry = Create();
        entry.Stay = stayDuration;
        entry.Image!.Color = c;
        HUDCurves.StableSort(_list, Comparison);
    }

    private Entry Create()
    {
        var now = Time.RealTimeSinceStartup;
        while (_unused.Count > 0)
        {
            var reused = _unused[^1];
            _unused.RemoveAt(_unused.Count - 1);
            if (EngineObject.IsNull(reused.Image))
            {
                continue;
            }
            reused.Time = now;
            reused.XOffset = 0f;
            reused.YOffset = 0f;
            // Back to the pop-in's first size, or it shows for a frame at the size it left with.
            var s = HUDCurves.ScaleAt(HUDCurves.Effective(ScaleCurve, _defaultScale), 0f);
            reused.Image!.Transform.LocalScale = new Vector3(s, s, s);
            _list.Add(reused);
            return reused;
        }
        var entry = new Entry { Time = now };
        var go = new SceneObject(_counter.ToString(System.Globalization.CultureInfo.InvariantCulture), rect: true);
        go.Transform.SetParent(Transform);
        var img = go.AddComponent<Image>();
        img.Sprite = Sprite;
        img.RectTransform.SetSize(new Vector2(Width, Height));
        img.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        entry.Image = img;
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
            if (EngineObject.IsNull(e.Image))
            {
                // Its object was destroyed from outside: nothing is left to move.
                _list.RemoveAt(i);
                continue;
            }
            var image = e.Image!;
            var t = now - e.MovementStart;
            e.XOffset = xCurve.Evaluate(t);
            e.YOffset = yCurve.Evaluate(t);
            image.Color = image.Color with { A = alphaCurve.Evaluate(t) };
            var s = HUDCurves.ScaleAt(scaleCurve, now - e.Time);
            image.Transform.LocalScale = new Vector3(s, s, s);
            if (t > lifetime)
            {
                Delete(i);
            }
            else
            {
                image.Enabled = true;
            }
        }

        float x = 0f, y = 0f;
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var e = _list[i];
            var image = e.Image!;
            x = MathF.Max(x, e.XOffset);
            y = MathF.Max(y, e.YOffset);
            image.Transform.LocalPosition = new Vector3(x, y, 0f);
            var scale = image.Transform.LocalScale;
            x += MathF.Round(scale.X * Offset.X, MidpointRounding.ToEven);
            y += MathF.Round(scale.Y * Offset.Y, MidpointRounding.ToEven);
        }
    }

    protected override void OnDisabled()
    {
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var image = _list[i].Image;
            if (EngineObject.IsNull(image))
            {
                _list.RemoveAt(i);
            }
            else
            {
                image!.Enabled = false;
            }
        }
    }

    // The entries alive and recycled, for tests.
    internal IReadOnlyList<Entry> Alive => _list;
    internal IReadOnlyList<Entry> Unused => _unused;
}
