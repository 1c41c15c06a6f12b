using Engine.Runtime;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A button that repeats its click while held: the click event is raised on the first frame of a
/// press (when more than <see cref="reactInterval"/> real seconds have passed since the last
/// repeat) and then every <see cref="reactInterval"/> seconds, or only once per press with
/// <see cref="reactOnce"/>. A press that repeated gives no further click on release, and a press
/// that left the button gives none at all. Also raises argument-less events for down, up and exit.
/// </summary>
public class ConsecutiveReactButton : Button
{
    // Events of the component itself: a clone or a layout starts with empty ones.
    [NonSerialized] public UIEvent onPointerDown = new();
    [NonSerialized] public UIEvent onPointerUp = new();
    [NonSerialized] public UIEvent onPointerExit = new();

    public bool reactOnce;
    public float reactInterval = 0.1f;

    private bool _isReacted;
    private bool _isInsideBtn;
    private float _lastReactTime;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _isReacted = false;
        _isInsideBtn = true;
        onPointerDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onPointerUp?.Invoke();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        _isReacted = false;
        _isInsideBtn = false;
        onPointerExit?.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (_isInsideBtn && !_isReacted)
        {
            base.OnPointerClick(eventData);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_isInsideBtn || !IsPressed() || !IsInteractable() || (reactOnce && _isReacted))
        {
            return;
        }
        var now = Time.RealTimeSinceStartup;
        if (now - _lastReactTime > reactInterval)
        {
            _isReacted = true;
            _lastReactTime = now;
            OnClick.Invoke();
        }
    }
}
