using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// Hands the drags on its object to the scroll view of the object named "scrollview_drag" (looked
/// up at every event), so that a control lying over a list still scrolls it.
/// </summary>
public class SCCtrl : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TargetName = "scrollview_drag";

    private bool _warned;

    public void OnBeginDrag(PointerEventData eventData) => Target()?.OnBeginDrag(eventData);

    public void OnDrag(PointerEventData eventData) => Target()?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => Target()?.OnEndDrag(eventData);

    private ScrollView? Target()
    {
        var view = SceneObject.Find(TargetName)?.GetComponent<ScrollView>();
        if (view is null && !_warned)
        {
            // Once per component: a drag sends an event every frame.
            _warned = true;
            Log.Warning("SCCtrl on '" + Name + "': no scroll view on an object named \"" + TargetName + "\"; drags are dropped");
        }
        return view;
    }
}
