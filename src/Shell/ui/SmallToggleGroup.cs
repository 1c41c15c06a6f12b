using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A sub-menu of toggles (the direct children of its object) that slides open and shut. Opening
/// fades the toggles in one after another, <see cref="fadeTime"/> each, while the "Background"
/// image of every toggle slides down to y 0 at once; closing hides them and stacks the images
/// 46 units apart above their places, ready for the next opening. A layout binds
/// <see cref="OnClickedToggle"/> to the toggle that opens the menu.
/// </summary>
public sealed class SmallToggleGroup : Component
{
    private const float CLOSED_STEP = 46f;
    private const float CLOSE_MOVE_TIME = 0.01f;

    public List<Toggle> smallToggles = [];
    public float fadeTime = 0.1f;
    public float moveTime = 0.1f;

    // What an opening started; a close or a disable stops it, so it cannot undo what they set.
    private readonly List<Tween> _opening = [];

    // The close's moves; they land at once if the object goes inactive before they ran.
    private readonly List<Tween> _closing = [];

    // Whether the toggles have been gathered. A menu authored inactive is opened before its first
    // frame (the opening is what activates it), so the opening gathers them itself.
    private bool _gathered;

    protected override void OnFirstFrame()
    {
        if (!_gathered)
        {
            Gather();
        }
    }

    private void Gather()
    {
        _gathered = true;
        smallToggles.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<Toggle>() is { } toggle)
            {
                smallToggles.Add(toggle);
            }
        }
    }

    public void OnClickedToggle(bool flag)
    {
        if (flag)
        {
            Open();
        }
        else
        {
            Close();
        }
    }

    private void Open()
    {
        if (!_gathered)
        {
            Gather();
        }
        Stop(_opening, complete: false);
        Stop(_closing, complete: true);
        var sequence = Tweens.Sequence();
        sequence.Pause();
        SceneObject.SetActive(true);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 1f;
        }
        _opening.Add(sequence);
        foreach (var toggle in smallToggles)
        {
            if (EngineObject.IsNull(toggle))
            {
                continue;
            }
            if (toggle.GetComponent<CanvasGroup>() is { } fade)
            {
                sequence.Append(fade.FadeTo(1f, fadeTime));
            }
            if (Background(toggle) is { } image)
            {
                _opening.Add(image.MoveLocalY(0f, moveTime));
            }
        }
        sequence.Play();
    }

    private void Close()
    {
        if (!_gathered)
        {
            Gather();
        }
        Stop(_opening, complete: false);
        Stop(_closing, complete: true);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
        }
        for (var i = 0; i < smallToggles.Count; i++)
        {
            var toggle = smallToggles[i];
            if (EngineObject.IsNull(toggle))
            {
                continue;
            }
            if (Background(toggle) is { } image)
            {
                _closing.Add(image.MoveLocalY(CLOSED_STEP * (i + 1), CLOSE_MOVE_TIME));
            }
            if (toggle.GetComponent<CanvasGroup>() is { } fade)
            {
                fade.Alpha = 0f;
            }
        }
        SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        Stop(_opening, complete: false);
        Stop(_closing, complete: true);
        SceneObject.SetActive(false);
    }

    // The rectangle of the image on the toggle's child "Background", or null when there is none.
    private static Transform? Background(Toggle toggle)
    {
        var child = toggle.Transform.Find("Background");
        if (child is null || child.SceneObject.GetComponent<Image>() is not { } image)
        {
            return null;
        }
        return image.RectTransform;
    }

    private static void Stop(List<Tween> tweens, bool complete)
    {
        foreach (var t in tweens)
        {
            t.Kill(complete);
        }
        tweens.Clear();
    }
}
