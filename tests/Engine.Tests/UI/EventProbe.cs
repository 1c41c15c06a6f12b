/*
 * Turns pointer callbacks into entries of the form name:event, so a test can compare a run of
 * events over several objects with one expected list. The handlers go through Note, which also
 * keeps the event data.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared journal.</summary>
public sealed class EventProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Static, so the order between objects shows, but entries outlive a test unless it clears
    /// them.
    /// </summary>
    public static readonly List<string> Journal = [];
    /// <summary>
    /// Holds a reference, so changes made to the data after the event show here too.
    /// </summary>
    public PointerEventData? Last;

    private void Note(string what, PointerEventData d)
    {
        Last = d;
        Journal.Add(Name + ":" + what);
    }

    public void OnPointerEnter(PointerEventData d) => Note("enter", d);
    public void OnPointerExit(PointerEventData d) => Note("exit", d);
    public void OnPointerDown(PointerEventData d) => Note("down", d);
    public void OnPointerUp(PointerEventData d) => Note("up", d);
    public void OnPointerClick(PointerEventData d) => Note("click", d);
    public void OnBeginDrag(PointerEventData d) => Note("begin", d);
    public void OnDrag(PointerEventData d) => Note("drag", d);
    public void OnEndDrag(PointerEventData d) => Note("end", d);
    public void OnScroll(PointerEventData d) => Note("scroll", d);
}
