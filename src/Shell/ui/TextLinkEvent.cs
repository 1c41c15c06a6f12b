using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Relays a click on a link of the rich-text label on its object (<c>&lt;link=…&gt;</c>) to the
/// scripts, with the link's index in the label's text; a click beside every link calls nothing.
/// The hit test goes through the camera of the object named "UICamera".
/// </summary>
public class TextLinkEvent : Component, IPointerClickHandler
{
    public const string UICameraName = "UICamera";

    private static readonly Action<int> _noHrefClick = static _ => { };

    public TextLabel? text;
    public Camera? uiCamera;
    [NonSerialized] public Action<int>? onHerfClick = _noHrefClick;

    public void RegOnHrefClick(Action<int>? cb) => onHerfClick = cb;

    protected override void OnFirstFrame()
    {
        text = GetComponent<TextLabel>();
        var cameraObject = SceneObject.Find(UICameraName)
            ?? throw new InvalidOperationException("TextLinkEvent on '" + Name + "': no object named \"" + UICameraName + "\" in the scene");
        uiCamera = cameraObject.GetComponent<Camera>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (EngineObject.IsNull(text))
        {
            return;
        }
        var index = text!.FindLinkAt(eventData.Position, EngineObject.IsNull(uiCamera) ? null : uiCamera);
        if (index >= 0)
        {
            // A script that registered nil has switched the links off; that is no error.
            onHerfClick?.Invoke(index);
        }
    }
}
