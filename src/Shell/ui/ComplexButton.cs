using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Gathers the controls of one compound interface element (four buttons, a toggle, two sliders, a
/// drop-down, an input field, a red dot and lists of labels, images and objects) and relays their
/// events to one callback per event that the scripts register with the <c>RegOn…</c> operations.
/// Any control may be left empty in the layout and is then skipped. Listeners are added when the
/// component is enabled and exactly those are removed when it is disabled; both steps are also
/// callable from the scripts, and calling one twice in a row does nothing the second time.
/// </summary>
public class ComplexButton : Component
{
    /// <summary>A callback without arguments.</summary>
    public delegate void VoidDelegate();

    // One shared do-nothing default per callback field, made once for the whole program.
    private static readonly VoidDelegate _noLockBtnClick = static () => { };
    private static readonly VoidDelegate _noLockBtnDown = static () => { };
    private static readonly VoidDelegate _noLockBtnUp = static () => { };
    private static readonly VoidDelegate _noNormalBtnClick = static () => { };
    private static readonly VoidDelegate _noNormalBtnDown = static () => { };
    private static readonly VoidDelegate _noNormalBtnUp = static () => { };
    private static readonly VoidDelegate _noForeBtnClick = static () => { };
    private static readonly VoidDelegate _noForeBtnDown = static () => { };
    private static readonly VoidDelegate _noForeBtnUp = static () => { };
    private static readonly VoidDelegate _noOverlayBtnClick = static () => { };
    private static readonly VoidDelegate _noOverlayBtnDown = static () => { };
    private static readonly VoidDelegate _noOverlayBtnUp = static () => { };
    private static readonly Action<bool> _noMainTglValueChanged = static _ => { };
    private static readonly Action<float> _noMainSliderValueChanged = static _ => { };
    private static readonly Action<float> _noUISliderValueChangeEnd = static _ => { };
    private static readonly Action<int> _noMainDpValueChanged = static _ => { };
    private static readonly Action<string> _noInputValueChanged = static _ => { };
    private static readonly Action<string> _noInputValueChangedEnd = static _ => { };

    public Toggle? mainTgl;
    public Slider? mainSlider;
    public UISlider? uiSlider;
    public Dropdown? mainDp;
    public InputField? inputField;
    public Button? lockBtn;
    public Button? normalBtn;
    public Button? foreBtn;
    public Button? overlayBtn;
    public RedDot? redDot;
    public List<TextLabel> labels = [];
    public List<Image> imgs = [];
    public List<SceneObject> objs = [];

    // Registrations belong to this instance: a layout or a clone starts with the defaults.
    [NonSerialized] public VoidDelegate? onLockBtnClick = _noLockBtnClick;
    [NonSerialized] public VoidDelegate? onLockBtnDown = _noLockBtnDown;
    [NonSerialized] public VoidDelegate? onLockBtnUp = _noLockBtnUp;
    [NonSerialized] public VoidDelegate? onNormalBtnClick = _noNormalBtnClick;
    [NonSerialized] public VoidDelegate? onNormalBtnDown = _noNormalBtnDown;
    [NonSerialized] public VoidDelegate? onNormalBtnUp = _noNormalBtnUp;
    [NonSerialized] public VoidDelegate? onForeBtnClick = _noForeBtnClick;
    [NonSerialized] public VoidDelegate? onForeBtnDown = _noForeBtnDown;
    [NonSerialized] public VoidDelegate? onForeBtnUp = _noForeBtnUp;
    [NonSerialized] public VoidDelegate? onOverlayBtnClick = _noOverlayBtnClick;
    [NonSerialized] public VoidDelegate? onOverlayBtnDown = _noOverlayBtnDown;
    [NonSerialized] public VoidDelegate? onOverlayBtnUp = _noOverlayBtnUp;
    [NonSerialized] public Action<bool>? onMainTglValueChanged = _noMainTglValueChanged;
    [NonSerialized] public Action<float>? onMainSliderValueChanged = _noMainSliderValueChanged;
    [NonSerialized] public Action<float>? onUISliderValueChangeEnd = _noUISliderValueChangeEnd;
    [NonSerialized] public Action<int>? onMainDpValueChanged = _noMainDpValueChanged;
    [NonSerialized] public Action<string>? onInputValueChanged = _noInputValueChanged;
    [NonSerialized] public Action<string>? onInputValueChangedEnd = _noInputValueChangedEnd;

    // What the enable step added, undone in the same order by the disable step. Keeping the undo
    // steps (rather than walking the fields again) removes exactly what was added even when a
    // script swapped a control in between, and an empty list marks the component as unwired.
    private readonly List<Action> _unwire = [];
    private bool _wired;

    public void RegOnMainTglValueChanged(Action<bool>? cb) => onMainTglValueChanged = cb;

    /// <summary>The main slider reports value changes only; its value at release comes through <see cref="RegOnUISliderValueChangeEnd"/>.</summary>
    public void RegOnMainSliderValueChangeEnd(Action<float>? cb) =>
        Log.Warning("ComplexButton on '" + Name + "': RegOnMainSliderValueChangeEnd stores nothing; register the release value with RegOnUISliderValueChangeEnd");

    public void RegOnMainSliderValueChanged(Action<float>? cb) => onMainSliderValueChanged = cb;

    public void RegOnMainDpValueChanged(Action<int>? cb) => onMainDpValueChanged = cb;

    public void RegOnUISliderValueChangeEnd(Action<float>? cb) => onUISliderValueChangeEnd = cb;

    public void RegOnInputValueChanged(Action<string>? cb) => onInputValueChanged = cb;

    public void RegOnInputValueChangedEnd(Action<string>? cb) => onInputValueChangedEnd = cb;

    public void RegOnLockBtnClick(VoidDelegate? cb) => onLockBtnClick = cb;

    public void RegOnLockBtnDown(VoidDelegate? cb) => onLockBtnDown = cb;

    public void RegOnLockBtnUp(VoidDelegate? cb) => onLockBtnUp = cb;

    public void RegOnNormalBtnClick(VoidDelegate? cb) => onNormalBtnClick = cb;

    public void RegOnNormalBtnDown(VoidDelegate? cb) => onNormalBtnDown = cb;

    public void RegOnNormalBtnUp(VoidDelegate? cb) => onNormalBtnUp = cb;

    public void RegOnForeBtnClick(VoidDelegate? cb) => onForeBtnClick = cb;

    public void RegOnForeBtnDown(VoidDelegate? cb) => onForeBtnDown = cb;

    public void RegOnForeBtnUp(VoidDelegate? cb) => onForeBtnUp = cb;

    public void RegOnOverlayBtnClick(VoidDelegate? cb) => onOverlayBtnClick = cb;

    public void RegOnOverlayBtnDown(VoidDelegate? cb) => onOverlayBtnDown = cb;

    public void RegOnOverlayBtnUp(VoidDelegate? cb) => onOverlayBtnUp = cb;

    public void OnMainTglValueChanged(bool isOn) => onMainTglValueChanged?.Invoke(isOn);

    public void OnMainSliderValueChanged(float value) => onMainSliderValueChanged?.Invoke(value);

    public void OnUISliderValueChangeEnd(float value) => onUISliderValueChangeEnd?.Invoke(value);

    public void OnMainDpValueChanged(int index) => onMainDpValueChanged?.Invoke(index);

    public void OnInputValueChanged(string text) => onInputValueChanged?.Invoke(text);

    public void OnInputValueChangedEnd(string text) => onInputValueChangedEnd?.Invoke(text);

    public void OnLockBtnClick() => onLockBtnClick?.Invoke();

    public void OnLockBtnDown() => onLockBtnDown?.Invoke();

    public void OnLockBtnUp() => onLockBtnUp?.Invoke();

    public void OnNormalBtnClick() => onNormalBtnClick?.Invoke();

    public void OnNormalBtnDown() => onNormalBtnDown?.Invoke();

    public void OnNormalBtnUp() => onNormalBtnUp?.Invoke();

    public void OnForeBtnClick() => onForeBtnClick?.Invoke();

    public void OnForeBtnDown() => onForeBtnDown?.Invoke();

    public void OnForeBtnUp() => onForeBtnUp?.Invoke();

    public void OnOverlayBtnClick() => onOverlayBtnClick?.Invoke();

    public void OnOverlayBtnDown() => onOverlayBtnDown?.Invoke();

    public void OnOverlayBtnUp() => onOverlayBtnUp?.Invoke();

    /// <summary>The enable step: adds this component's relay to every control that is set.</summary>
    public void OnEnable()
    {
        if (_wired)
        {
            return;
        }
        _wired = true;
        if (Live(mainTgl) is { } tgl)
        {
            Wire(tgl.OnValueChanged, OnMainTglValueChanged);
        }
        if (Live(mainSlider) is { } slider)
        {
            Wire(slider.OnValueChanged, OnMainSliderValueChanged);
        }
        if (Live(uiSlider) is { onValueChangeEnd: { } end })
        {
            Wire(end, OnUISliderValueChangeEnd);
        }
        if (Live(mainDp) is { } dp)
        {
            Wire(dp.OnValueChanged, OnMainDpValueChanged);
        }
        if (Live(inputField) is { } input)
        {
            Wire(input.OnValueChanged, OnInputValueChanged);
            Wire(input.OnEndEdit, OnInputValueChangedEnd);
        }
        WireButton(lockBtn, OnLockBtnClick, OnLockBtnUp, OnLockBtnDown);
        WireButton(normalBtn, OnNormalBtnClick, OnNormalBtnUp, OnNormalBtnDown);
        WireButton(foreBtn, OnForeBtnClick, OnForeBtnUp, OnForeBtnDown);
        WireButton(overlayBtn, OnOverlayBtnClick, OnOverlayBtnUp, OnOverlayBtnDown);
    }

    /// <summary>The disable step: removes exactly the listeners the enable step added.</summary>
    public void OnDisable()
    {
        foreach (var undo in _unwire)
        {
            undo();
        }
        _unwire.Clear();
        _wired = false;
    }

    protected override void OnEnabled() => OnEnable();

    protected override void OnDisabled() => OnDisable();

    private static T? Live<T>(T? control) where T : EngineObject => EngineObject.IsNull(control) ? null : control;

    private void WireButton(Button? button, Action click, Action up, Action down)
    {
        if (Live(button) is not { } b)
        {
            return;
        }
        Wire(b.OnClick, click);
        if (b.GetComponent<ConsecutiveReactButton>() is { } react)
        {
            if (react.onPointerUp is { } upEvent)
            {
                Wire(upEvent, up);
            }
            if (react.onPointerDown is { } downEvent)
            {
                Wire(downEvent, down);
            }
        }
    }

    private void Wire(UIEvent e, Action handler)
    {
        e.AddListener(handler);
        _unwire.Add(() => e.RemoveListener(handler));
    }

    private void Wire<T>(UIEvent<T> e, Action<T> handler)
    {
        e.AddListener(handler);
        _unwire.Add(() => e.RemoveListener(handler));
    }
}
