using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Engine.Input;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// The tutorial overlay: the raycast filter of a screen-covering mask graphic that catches every
/// press outside its pass-through rectangle, a pointing hand placed on the element the tutorial
/// wants pressed, and a skip button. Scripts switch the mask between its states and listen to
/// <see cref="btnEvent"/>, raised after <see cref="skipCount"/> releases of the pointer.
/// </summary>
public sealed class UserGuidance : Component, IRaycastFilter
{
    /// <summary>A callback without arguments.</summary>
    public delegate void VoidDelegate();

    /// <summary>The engine's event without arguments, under its own name for the scripts.</summary>
    public sealed class BtnEvent : UIEvent
    {
    }

    // The pass-through rectangle of the open states, in screen pixels, shared by every mask.
    private static readonly Rect fullscreen = new(0, 0, 3000, 3000);

    private static readonly VoidDelegate _doNothing = static () => { };

    // Presses inside go through the mask; all zero (the start) catches every press.
    private Rect mastRect;

    private Camera? uiCamera;
    private Canvas? canvas;
    private CanvasScaler? canvasScaler;
    private bool valid;
    private bool isShowAnim = true;

    /// <summary>The pointing hand.</summary>
    public Transform? handTrans;

    /// <summary>The highlight circle.</summary>
    public Transform? circleTrans;

    /// <summary>Left dialogue panel, for the scripts.</summary>
    public Transform? dialogLeft;

    /// <summary>Right dialogue panel, for the scripts.</summary>
    public Transform? dialogright;

    private int clickCounter;

    /// <summary>Releases of the pointer that raise <see cref="btnEvent"/>.</summary>
    public int skipCount = 10;

    /// <summary>The skip button; may be empty.</summary>
    public Button? skipBtn;

    // No skeletal animation runs here: the circle's graphic is held for the layout's own effect.
    private Graphic? circleAnim;

    /// <summary>Raised once every <see cref="skipCount"/> releases that are not the skip button's own.</summary>
    [NonSerialized]
    public BtnEvent btnEvent = new();

    /// <summary>Called when the skip button is clicked; null makes the button do nothing.</summary>
    [NonSerialized]
    public VoidDelegate? onSkipBtnClick = _doNothing;

    private bool isSkip;

    /// <summary>Replaces the skip callback (null clears it).</summary>
    public void RegOnSkipBtnClick(VoidDelegate? cb) => onSkipBtnClick = cb;

    /// <summary>Catches every press; with <paramref name="isShowEffect"/> the hand stands on <paramref name="rect"/>.</summary>
    public void OnMaskRectShow(RectTransform rect, bool isShowEffect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (EngineObject.IsNull(uiCamera))
        {
            throw new InvalidOperationException("UserGuidance needs a camera on a scene object named \"UICamera\"");
        }
        mastRect = default;
        isShowAnim = isShowEffect;
        if (isShowEffect && handTrans is not null)
        {
            var at = rect.Position;
            handTrans.Position = new Vector3(at.X, at.Y, handTrans.Position.Z);
        }
        handTrans?.SceneObject.SetActive(isShowAnim);
    }

    /// <summary>Hides the hand and lets presses through.</summary>
    public void OnMaskRectHide()
    {
        isShowAnim = false;
        handTrans?.SceneObject.SetActive(false);
        mastRect = fullscreen;
    }

    /// <summary>Hides the hand and catches every press.</summary>
    public void OnMaskAll()
    {
        isShowAnim = false;
        handTrans?.SceneObject.SetActive(false);
        mastRect = default;
    }

    /// <summary>Lets presses through; the hand stays as it is.</summary>
    public void OnMaskNone() => mastRect = fullscreen;

    /// <summary>True (the press is caught by the mask) exactly when the point lies outside the pass-through rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        var r = mastRect;
        if (r == fullscreen)
        {
            // On a screen with a side longer than 3000 pixels the open mask must still reach its far edges.
            r = new Rect(0, 0, MathF.Max(r.Width, Screen.Width), MathF.Max(r.Height, Screen.Height));
        }
        var inside = sp.X >= r.X && sp.X < r.XMax && sp.Y >= r.Y && sp.Y < r.YMax;
        valid = !inside;
        return valid;
    }

    protected override void OnFirstFrame()
    {
        circleAnim = circleTrans?.SceneObject.GetComponent<Graphic>();
        // The skip button is wired first: a layout without the camera or canvas still lets the player out.
        skipBtn?.OnClick.AddListener(OnSkipBtnClick);
        uiCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
        if (uiCamera is null)
        {
            Log.Error("UserGuidance: no camera on a scene object named \"UICamera\"");
        }
        canvas = SceneObject.Find("Canvas")?.GetComponent<Canvas>();
        if (canvas is null)
        {
            Log.Error("UserGuidance: no canvas on a scene object named \"Canvas\"");
        }
        canvasScaler = canvas?.GetComponent<CanvasScaler>();
    }

    protected override void OnAfterFrame()
    {
        if (!Input.GetPointerButtonUp(0))
        {
            return;
        }
        if (isSkip)
        {
            // This release was the skip button's click, handled earlier in this frame.
            isSkip = false;
            return;
        }
        clickCounter++;
        if (clickCounter >= skipCount)
        {
            clickCounter = 0;
            btnEvent.Invoke();
        }
    }

    private void OnSkipBtnClick()
    {
        if (onSkipBtnClick is null)
        {
            return;
        }
        isSkip = true;
        onSkipBtnClick();
    }

    // The scripts' callbacks would otherwise keep their functions (and what they close over) held by C#.
    protected override void OnDestroyed()
    {
        btnEvent.RemoveAllListeners();
        onSkipBtnClick = null;
        skipBtn?.OnClick.RemoveListener(OnSkipBtnClick);
    }

    private void PlayCircleAnim()
    {
    }

    // What the look-ups and the mask hold, for tests.
    internal Rect MaskRect => mastRect;
    internal bool Valid => valid;
    internal bool IsShowAnim => isShowAnim;
    internal int ClickCounter => clickCounter;
    internal Camera? UiCamera => uiCamera;
    internal Canvas? FoundCanvas => canvas;
    internal CanvasScaler? FoundCanvasScaler => canvasScaler;
    internal Graphic? CircleAnim => circleAnim;
}
