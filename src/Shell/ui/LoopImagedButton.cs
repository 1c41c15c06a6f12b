using Engine.Core;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A button that shows one of its images at a time and steps to the next (back to the first past
/// the last) on each click, after the click itself has been raised.
/// </summary>
public sealed class LoopImagedButton : Button
{
    /// <summary>The images cycled through, in order; the scripts may replace the array.</summary>
    public Image[]? images = [];

    private int _index;

    /// <summary>The image shown.</summary>
    internal int Index => _index;

    /// <summary>Shows the first image only.</summary>
    public void ResetImage()
    {
        var list = images ?? [];
        foreach (var image in list)
        {
            SetShown(image, false);
        }
        if (list.Length > 0)
        {
            SetShown(list[0], true);
        }
        _index = 0;
    }

    /// <summary>Shows the image at <paramref name="index"/> only; an index outside the images shows the first.</summary>
    public void ShowIndexImage(int index)
    {
        var list = images ?? [];
        if (index < 0 || index >= list.Length)
        {
            ResetImage();
            return;
        }
        for (var i = 0; i < list.Length; i++)
        {
            SetShown(list[i], i == index);
        }
        _index = index;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        base.OnPointerClick(eventData);
        var list = images ?? [];
        if (eventData.Button != PointerButton.Left || list.Length < 2)
        {
            return;
        }
        // The scripts may have shortened the array since the last step: an index past its end starts over.
        if (_index >= 0 && _index < list.Length)
        {
            SetShown(list[_index], false);
        }
        _index = _index + 1 >= list.Length || _index < 0 ? 0 : _index + 1;
        SetShown(list[_index], true);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ResetImage();
    }

    private static void SetShown(Image? image, bool shown)
    {
        if (!EngineObject.IsNull(image))
        {
            image!.SceneObject.SetActive(shown);
        }
    }
}
