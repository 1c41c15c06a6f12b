/*
 * Keeps a chosen index into a list of options and shows that option in an optional caption label
 * and image. Value, SetValueWithoutNotify and a pick from the open list all go through Set, which
 * limits the index, refreshes the caption and raises the event if asked. Show creates the blocker
 * and then the list, and _blocker and _list hold them until Hide destroys both. An item's toggle
 * leads to OnSelectItem, which sets the value and then hides; the blocker's button and disabling
 * the control lead straight to Hide.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A choice among options. A click opens the list below the control, on its own canvas above
/// everything else, with a full-screen blocker (layer 5) just under it; choosing an option sets the
/// value, raises <see cref="OnValueChanged"/> and closes the list, and a press on the blocker closes
/// it without a choice. The list is a copy of <see cref="Template"/> (an inactive object holding an
/// item with a toggle and a label) or, without one, a plain list built here.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The interface layer: the blocker and the list are put on it.</summary>
    public const int UILayer = 5;

    [LayoutField] private RectTransform? _template;
    [LayoutField] private TextLabel? _captionText;
    [LayoutField] private Image? _captionImage;
    [LayoutField] private TextLabel? _itemText;
    [LayoutField] private List<OptionData> _options = [];
    [LayoutField] private int _value;
    [LayoutField] private float _itemHeight = 56f;

    private SceneObject? _list;
    private SceneObject? _blocker;

    public UIEvent<int> OnValueChanged { get; } = new();

    public RectTransform? Template
    {
        get => EngineObject.IsNull(_template) ? null : _template;
        set => _template = value;
    }

    public TextLabel? CaptionText
    {
        get => EngineObject.IsNull(_captionText) ? null : _captionText;
        set
        {
            _captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => EngineObject.IsNull(_captionImage) ? null : _captionImage;
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The label inside the template's item that each option's text goes into.</summary>
    public TextLabel? ItemText
    {
        get => EngineObject.IsNull(_itemText) ? null : _itemText;
        set => _itemText = value;
    }

    /// <summary>
    /// The getter hands out the list itself, so after editing it in place call RefreshShownValue.
    /// The setter leaves _value alone, even if the new list is shorter; the caption is then blank
    /// until an index in range is set.
    /// </summary>
    public List<OptionData> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            RefreshShownValue();
        }
    }

    /// <summary>Height of one item of the list built without a template.</summary>
    public float ItemHeight
    {
        get => _itemHeight;
        set => _itemHeight = MathF.Max(1, value);
    }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public bool IsExpanded => !EngineObject.IsNull(_list);

    /// <summary>The open list's object, or null.</summary>
    public SceneObject? List => EngineObject.IsNull(_list) ? null : _list;

    /// <summary>The open list's blocker, or null.</summary>
    public SceneObject? Blocker => EngineObject.IsNull(_blocker) ? null : _blocker;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
        {
            _options.Add(new OptionData(t));
        }
        // With no options the caption was blank at index 0; the first option added now shows
        // there.
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index directly and not through Set, so OnValueChanged is not raised even if the
    /// index changes.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        // With five options 9 becomes 4 and -1 becomes 0. An empty list is handled apart because
        // Math.Clamp throws when the upper bound, here -1, is below the lower.
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        // Setting the index already held raises nothing, so picking the current option only closes
        // the list.
        if (value == _value)
        {
            return;
        }
        _value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>
    /// Runs on enabling too, so values filled in by a layout reach the caption. An index outside
    /// the options, such as 0 in an empty list, blanks the text and switches the image off.
    /// </summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText is { } caption)
        {
            caption.Text = option?.Text ?? "";
        }
        if (CaptionImage is { } img)
        {
            img.Sprite = option?.Image;
            img.Enabled = option?.Image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Show();
        }
    }

    /// <summary>Opens the list (nothing when it is open, not live or not interactable).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // The blocker is parented to the root canvas so that it stretches over that whole canvas
        // and not just the control; without a canvas nothing opens.
        var root = Canvas.Of(SceneObject)?.RootCanvas;
        if (root is null)
        {
            return;
        }
        _blocker = CreateBlocker(root);
        _list = Template is { } template ? ListFromTemplate(template) : BuildList();
    }

    /// <summary>Closes the list without a choice.</summary>
    public void Hide()
    {
        if (!EngineObject.IsNull(_list))
        {
            SceneObject.DestroyNow(_list);
        }
        _list = null;
        if (!EngineObject.IsNull(_blocker))
        {
            DestroyBlocker(_blocker!);
        }
        _blocker = null;
    }

    /// <summary>Makes the full-screen object under the list that closes it when pressed.</summary>
    protected virtual SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker", rect: true) { Layer = UILayer };
        blocker.Transform.SetParent(rootCanvas.Transform);
        blocker.RectTransform!.Stretch();
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // One below the list's 30000, so the blocker covers the rest of the interface but leaves
        // the items free to be pressed.
        canvas.SortingOrder = 29999;
        // Clear to the eye, but it gives a press a graphic to hit, so that the button gets its
        // click.
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>Removes the blocker (the list has closed).</summary>
    protected virtual void DestroyBlocker(SceneObject blocker) => SceneObject.DestroyNow(blocker);

    private void OnSelectItem(int index)
    {
        // The value is set before closing, so listeners of OnValueChanged run while the list is
        // still open.
        Value = index;
        Hide();
    }

    private SceneObject ListFromTemplate(RectTransform template)
    {
        // Where the option's label sits inside the template's item, to find it again in each copy.
        var templateItem = template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        // Stays null if there is no item label or it lies outside the item; a copy then uses the
        // first label found inside it.
        string? labelPath = null;
        if (templateItem is not null && ItemText is { } it && it.Transform.IsChildOf(templateItem.Transform))
        {
            labelPath = RelativePath(templateItem.Transform, it.Transform);
        }
        var list = SceneObject.Clone(template.SceneObject, template.Parent);
        list.Name = "Dropdown List";
        list.Layer = UILayer;
        list.SetActive(true);
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
        var itemToggle = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null)
        {
            return list;
        }
        var itemObj = itemToggle.SceneObject;
        // The item is only the pattern for the copies: it stays hidden itself, and each copy is
        // switched on after cloning.
        itemObj.SetActive(false);
        var parent = itemObj.Transform.Parent!;
        var height = itemObj.RectTransform?.Size.Y ?? _itemHeight;
        var laidOut = parent.SceneObject.GetComponent<LayoutGroup>() is not null;
        for (var i = 0; i < _options.Count; i++)
        {
            var copy = SceneObject.Clone(itemObj, parent);
            copy.Name = "Item " + i + ": " + _options[i].Text;
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = labelPath is null || labelPath.Length == 0
                ? copy.GetComponentInChildren<TextLabel>()
                : copy.Transform.Find(labelPath)?.SceneObject.GetComponent<TextLabel>();
            if (label is not null)
            {
                label.Text = _options[i].Text;
            }
            // A layout group on the parent places the copies itself. Without one they are stacked
            // here: an item at y -10 and 40 high gives -10, -50 and -90.
            if (!laidOut && copy.RectTransform is { } rt)
            {
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, rt.AnchoredPosition.Y - height * i);
            }
            // The loop shares one i between its lambdas, so without this copy they would all see
            // its final value, _options.Count.
            var index = i;
            // The toggle's new state is ignored, so switching the current item off counts as
            // picking it too.
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        return list;
    }

    /// <summary>
    /// Walks up from t, and the stack puts the names back in order from the top: a label named Text
    /// under Row gives Row/Text. The root's own name is left out, so t equal to root gives an empty
    /// path.
    /// </summary>
    private static string RelativePath(Transform root, Transform t)
    {
        var parts = new Stack<string>();
        for (var p = t; p is not null && !ReferenceEquals(p, root); p = p.Parent)
        {
            parts.Push(p.SceneObject.Name);
        }
        return string.Join('/', parts);
    }

    private SceneObject BuildList()
    {
        var own = SceneObject.RectTransform!;
        var list = new SceneObject("Dropdown List", rect: true) { Layer = UILayer };
        list.Transform.SetParent(own);
        var rt = list.RectTransform!;
        // Anchored along the control's bottom edge with the pivot at its own top, the list is as
        // wide as the control and hangs 4 units below it.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -4);
        // Three items of 56 make 176, with 4 units above the first and 4 below the last; the items
        // then start at -4, -60 and -116.
        rt.SizeDelta = new Vector2(0, _itemHeight * _options.Count + 8);
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 30000;
        list.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.22f, 0.97f);
        for (var i = 0; i < _options.Count; i++)
        {
            var item = new SceneObject("Item " + i + ": " + _options[i].Text, rect: true) { Layer = UILayer };
            item.Transform.SetParent(rt);
            var irt = item.RectTransform!;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(-8, _itemHeight);
            irt.AnchoredPosition = new Vector2(0, -4 - _itemHeight * i);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.25f, 0.38f, 0.7f, 1f) : new Color(0.16f, 0.19f, 0.3f, 1f);
            var toggle = item.AddComponent<Toggle>();
            toggle.SetIsOnWithoutNotify(i == _value);
            var labelObj = new SceneObject("Item Label", rect: true) { Layer = UILayer };
            labelObj.Transform.SetParent(irt);
            labelObj.RectTransform!.Stretch();
            labelObj.RectTransform.SizeDelta = new Vector2(-24, 0);
            var label = labelObj.AddComponent<TextLabel>();
            label.Text = _options[i].Text;
            label.Alignment = TextAnchor.MiddleLeft;
            label.FontSize = CaptionText?.FontSize ?? 26;
            label.Color = Color.White;
            // Leaves presses to the item's background, the graphic on the toggle's own object.
            label.RaycastTarget = false;
            var index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }
        return list;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        // The blocker sits on the root canvas, not under this control, so it would stay there
        // catching presses if the control were disabled without closing its list.
        Hide();
        base.OnDisabled();
    }
}
