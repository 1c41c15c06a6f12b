using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Shell.UI;

/// <summary>
/// List entries that slide in one after another, 0.1 s each, every time the list is shown: the
/// first child of each entry taken (every child with <see cref="Type"/> 1, every other one from
/// the first with 2) moves to local x 0, and is put back 250 units left of its authored place when
/// the list is hidden. The entries are gathered before the first frame, which comes after the
/// first enabling: the first showing has nothing to slide and shows them where they were authored.
/// </summary>
public sealed class ToggleEnable : Component
{
    private const float SLIDE_FROM = 250f;
    private const float SLIDE_TIME = 0.1f;

    public int Type = 2;
    public List<RectTransform> anime = [];
    public List<Vector3> pos = [];

    private Sequence? _slide;

    protected override void OnFirstFrame()
    {
        anime.Clear();
        pos.Clear();
        var step = Type switch { 1 => 1, 2 => 2, _ => 0 };
        if (step == 0)
        {
            return;
        }
        for (var i = 0; i < Transform.ChildCount; i += step)
        {
            var entry = Transform.GetChild(i);
            if (entry.ChildCount == 0 || entry.GetChild(0) is not RectTransform rect)
            {
                continue;
            }
            anime.Add(rect);
            var p = rect.LocalPosition;
            pos.Add(new Vector3(p.X - SLIDE_FROM, p.Y, 0f));
        }
    }

    protected override void OnEnabled()
    {
        _slide?.Kill();
        var sequence = Tweens.Sequence();
        sequence.Pause();
        foreach (var rect in anime)
        {
            if (!EngineObject.IsNull(rect))
            {
                sequence.Append(rect.MoveLocalX(0f, SLIDE_TIME));
            }
        }
        sequence.Play();
        _slide = sequence;
    }

    protected override void OnDisabled()
    {
        // A slide still running would move the entries again after they were put back.
        _slide?.Kill();
        _slide = null;
        var n = Math.Min(anime.Count, pos.Count);
        for (var i = 0; i < n; i++)
        {
            if (!EngineObject.IsNull(anime[i]))
            {
                anime[i].LocalPosition = pos[i];
            }
        }
    }
}
