using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// One entry of a list: its button relays clicks to the callback the scripts register; the images
/// and the number label are there for the scripts to fill.
/// </summary>
public class ScrollRectItem : Component
{
    /// <summary>A callback without arguments.</summary>
    public delegate void VoidDelegate();

    private static readonly VoidDelegate _noItemClick = static () => { };

    public Button? itemBtn;
    public Image? imgIconBack;
    public Image? imgFrame;
    public Image? imgIcon;
    public TextLabel? labelNum;
    public Image? imgSelected;
    [NonSerialized] public VoidDelegate? onItemClick = _noItemClick;

    public void RegOnClick(VoidDelegate? cb) => onItemClick = cb;

    protected override void OnFirstFrame()
    {
        if (EngineObject.IsNull(itemBtn))
        {
            throw new InvalidOperationException("ScrollRectItem on '" + Name + "' has no itemBtn: set it in the layout");
        }
        itemBtn!.OnClick.AddListener(OnClick);
    }

    // The button may live on another object that outlives this one.
    protected override void OnDestroyed()
    {
        if (!EngineObject.IsNull(itemBtn))
        {
            itemBtn!.OnClick.RemoveListener(OnClick);
        }
    }

    private void OnClick()
    {
        if (onItemClick is { } cb)
        {
            cb();
        }
        else
        {
            Log.Error("onItemClick is empty delegate");
        }
    }
}
