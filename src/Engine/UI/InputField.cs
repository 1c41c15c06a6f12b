/*
 * Turns key presses and typed characters into edits of one string, and mirrors that string into a
 * label with a blinking caret. Selection drives focus: OnSelect leads to Focus, while OnDeselect
 * and OnDisabled lead to DeactivateInputField. Keyboard edits, made in OnFrame while focused, go
 * through Replace and edits from code through SetText; both refresh the label with ShowText before
 * any change event. OnAfterFrame places or hides the caret, a child object created on demand under
 * the label.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A text box. A press focuses it (it becomes the selected object); while focused, typed text goes
/// in at the caret, Backspace and Delete remove a character, Left, Right, Home and End move the
/// caret, and Return (single line) or Escape ends the edit. <see cref="OnValueChanged"/> is raised
/// after every change (once per typed character); <see cref="OnEndEdit"/> once when the edit ends,
/// whether by a key or by focus moving elsewhere. The placeholder shows while the text is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    [LayoutField] private TextLabel? _textComponent;
    [LayoutField] private Graphic? _placeholder;
    [LayoutField] private string _text = "";
    [LayoutField] private int _characterLimit;
    [LayoutField] private InputContentType _contentType = InputContentType.Standard;
    [LayoutField] private bool _multiLine;
    [LayoutField] private bool _readOnly;
    [LayoutField] private float _caretBlinkRate = 0.85f;
    [LayoutField] private Color _caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [LayoutField] private float _caretWidth = 2f;

    private bool _focused;
    /// <summary>
    /// Counted in UTF-16 units from 0 to _text.Length, so a surrogate pair spans two positions.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Real time at which the current blink cycle began; setting it to now puts the caret back in
    /// the visible half of the cycle.
    /// </summary>
    private float _blinkStart;
    private SceneObject? _caretObject;
    private Image? _caretImage;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public TextLabel? TextComponent
    {
        get => EngineObject.IsNull(_textComponent) ? null : _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    public Graphic? Placeholder
    {
        get => EngineObject.IsNull(_placeholder) ? null : _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>The text; setting it from code raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Running the present text through SetText again cuts it to the new limit, and raises
            // the event only if something was cut.
            SetText(_text, true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // Switching to or from Password changes the masking, so the label is refreshed; the
            // stored text stays as it is.
            ShowText();
        }
    }

    public bool MultiLine
    {
        get => _multiLine;
        set => _multiLine = value;
    }

    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    public bool IsFocused => _focused;

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = MathF.Max(0, value);
    }

    public Color CaretColor
    {
        get => _caretColor;
        set => _caretColor = value;
    }

    public float CaretWidth
    {
        get => _caretWidth;
        set => _caretWidth = MathF.Max(1, value);
    }

    /// <summary>The caret's place, in characters from the start.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }
        // Compared after the cut: with a limit of 3 and the text "abc", assigning "abcd" changes
        // nothing and raises no event.
        if (value == _text)
        {
            return;
        }
        _text = value;
        // The new text may be shorter, and Insert and Remove index with the caret, so it must stay
        // inside even when a change handler sets Text midway through a run of typed characters.
        _caret = Math.Clamp(_caret, 0, _text.Length);
        ShowText();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Focuses the field (caret at the end) and makes it the selected object.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Selecting the object leads back to Focus through OnSelect, so this path returns. Focus
        // is called directly only when there is no event system or the object is already selected.
        if (EventSystem.Current is { } es && !ReferenceEquals(es.Selected, SceneObject))
        {
            es.SetSelected(SceneObject);
            return;
        }
        Focus();
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/> if it was focused).</summary>
    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }
        // Cleared before the event is raised, so a second call, from a handler or from the
        // deselection that follows Return, finds the edit over and does not raise OnEndEdit again.
        _focused = false;
        ShowCaret(false);
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // A click during an edit is ignored, which leaves the caret where it is.
        if (eventData.Button == PointerButton.Left && !_focused)
        {
            ActivateInputField();
        }
    }

    private void Focus()
    {
        // A field that already has focus keeps its caret; without this test a repeated select
        // would send it to the end.
        if (_focused || !IsInteractable())
        {
            return;
        }
        _focused = true;
        _caret = _text.Length;
        _blinkStart = Time.RealTimeSinceStartup;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_focused)
        {
            return;
        }
        // Interaction can be switched off during an edit; the edit then ends before this frame's
        // keys are read.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = EngineRuntime.Current.InputState;
        // Read-only blocks only changes to the text; the caret keys and the ending keys below
        // still work.
        if (!_readOnly)
        {
            if (input.GetKeyDown(Key.Backspace) && _caret > 0)
            {
                var n = CharLengthBefore(_caret);
                // Moving the caret first makes it the start of the removed character, and already
                // correct when Replace notifies. In "abc" with the caret at 2, it becomes 1 and
                // "ac" remains.
                _caret -= n;
                Replace(_text.Remove(_caret, n));
            }
            if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
            {
                // The caret stays put, and a surrogate pair starting at it is removed whole so
                // that no lone half is left behind.
                Replace(_text.Remove(_caret, char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1));
            }
            var typed = input.TypedText;
            for (var i = 0; i < typed.Length; i++)
            {
                var c = typed[i];
                // Both halves of a pair go in through one Insert, so the limit accepts or refuses
                // them together and one change event is raised.
                if (char.IsHighSurrogate(c) && i + 1 < typed.Length)
                {
                    Insert(typed.Substring(i, 2));
                    i++;
                    continue;
                }
                // Must come before the control character test, which would drop line breaks in
                // multi-line fields too. A carriage return is stored as a line feed.
                if (c == '\n' || c == '\r')
                {
                    if (_multiLine)
                    {
                        Insert("\n");
                    }
                    continue;
                }
                if (char.IsControl(c))
                {
                    continue;
                }
                Insert(c.ToString());
            }
        }
        if (input.GetKeyDown(Key.Left) && _caret > 0)
        {
            _caret -= CharLengthBefore(_caret);
            _blinkStart = Time.RealTimeSinceStartup;
        }
        if (input.GetKeyDown(Key.Right) && _caret < _text.Length)
        {
            _caret += char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
            _blinkStart = Time.RealTimeSinceStartup;
        }
        if (input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }
        if (input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }
        // Tested after typed text has gone in, so OnEndEdit carries characters that arrived in the
        // same frame.
        if ((input.GetKeyDown(Key.Return) && !_multiLine) || input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            // An OnEndEdit handler may already have selected something else; clearing the
            // selection then would undo its choice.
            if (EventSystem.Current is { } es && ReferenceEquals(es.Selected, SceneObject))
            {
                es.SetSelected(null);
            }
        }
    }

    /// <summary>
    /// Kept out of OnFrame, which returns early without focus, because the caret must also be
    /// hidden in that case.
    /// </summary>
    protected override void OnAfterFrame() => UpdateCaret();

    /// <summary>
    /// Gives 2 when a surrogate pair ends at the index, otherwise 1. Callers check that the index
    /// is above 0.
    /// </summary>
    private int CharLengthBefore(int index) => index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? 2 : 1;

    private void Insert(string s)
    {
        // Text over the limit is refused whole, not cut: with a limit of 5 and 4 units present, a
        // letter fits but a surrogate pair does not.
        if (_characterLimit > 0 && _text.Length + s.Length > _characterLimit)
        {
            return;
        }
        // The first unit decides for the whole string. Half of a surrogate pair is no ASCII digit
        // or letter, so the restricted types refuse pairs.
        if (!Accepts(s[0]))
        {
            return;
        }
        _blinkStart = Time.RealTimeSinceStartup;
        var next = _text.Insert(_caret, s);
        _caret += s.Length;
        Replace(next);
    }

    /// <summary>
    /// Does not check the limit: Insert has already done so, and removals only shorten the text.
    /// </summary>
    private void Replace(string next)
    {
        _text = next;
        _blinkStart = Time.RealTimeSinceStartup;
        ShowText();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Judges a character against the text before it goes in. For DecimalNumber, "1.5" refuses a
    /// second point, and a minus is taken only at caret 0 when the text has none.
    /// </summary>
    private bool Accepts(char c) => _contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !_text.Contains('.')) || (c == '-' && _caret == 0 && !_text.Contains('-')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => true,
    };

    /// <summary>
    /// One asterisk per UTF-16 unit, so UpdateCaret can use _caret as the label index without going
    /// through PlainIndex.
    /// </summary>
    private string DisplayText => _contentType == InputContentType.Password ? new string('*', _text.Length) : _text;

    private void ShowText()
    {
        if (TextComponent is { } t)
        {
            // With rich text on, typed markup could be interpreted instead of shown, and caret
            // indices would no longer match the label.
            t.RichText = false;
            t.Text = DisplayText;
        }
        if (Placeholder is { } p)
        {
            p.Enabled = _text.Length == 0;
        }
    }

    private void UpdateCaret()
    {
        var t = TextComponent;
        if (!_focused || t is null)
        {
            ShowCaret(false);
            return;
        }
        EnsureCaret(t);
        // At 0.85 blinks per second a cycle lasts about 1.18 s and the caret shows for the first
        // 0.59 s. A rate of 0 skips the division and keeps it visible.
        var phase = _caretBlinkRate <= 0 ? 0 : (Time.RealTimeSinceStartup - _blinkStart) % (1f / _caretBlinkRate);
        var visible = _caretBlinkRate <= 0 || phase < 0.5f / _caretBlinkRate;
        var displayIndex = _contentType == InputContentType.Password ? _caret : PlainIndex(_caret);
        var pos = t.GetCharacterPosition(displayIndex, out var lineHeight);
        var rt = _caretObject!.RectTransform!;
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        var size = t.UsedFontSize > 0 ? t.UsedFontSize : t.FontSize;
        var font = t.EffectiveFont;
        // Midway between ascent and descent: with an ascent of 12 and a descent of 4, the centre
        // lies 4 above pos.Y.
        var centreY = pos.Y + (font.Ascent(size) - font.Descent(size)) * 0.5f;
        // The caret's parent is the label, whose rectangle centre is the anchor.
        var r = t.RectTransform.Rect;
        rt.AnchoredPosition = new Vector2(pos.X - r.Center.X, centreY - r.Center.Y);
        rt.SizeDelta = new Vector2(_caretWidth, MathF.Min(lineHeight, font.LineHeight(size)));
        _caretImage!.Color = _caretColor;
        ShowCaret(visible);
    }

    // The label shows the text as typed (rich text off), so indices match except for surrogate pairs.
    private int PlainIndex(int index)
    {
        // Counts characters by skipping low surrogates: for a letter, a pair and another letter,
        // caret 3 gives 2.
        var n = 0;
        for (var i = 0; i < index && i < _text.Length; i++)
        {
            if (!char.IsLowSurrogate(_text[i]))
            {
                n++;
            }
        }
        return n;
    }

    private void EnsureCaret(TextLabel t)
    {
        // The caret is reused while it lives under this label; a destroyed caret or a different
        // label leads to a new one.
        if (!EngineObject.IsNull(_caretObject) && ReferenceEquals(_caretObject!.Transform.Parent, t.Transform))
        {
            return;
        }
        _caretObject = new SceneObject("Caret", rect: true);
        _caretObject.Transform.SetParent(t.Transform);
        _caretImage = _caretObject.AddComponent<Image>();
        // The caret must not catch presses meant for the field, nor be arranged by a layout group
        // on the label.
        _caretImage.RaycastTarget = false;
        _caretObject.AddComponent<LayoutElement>().IgnoreLayout = true;
    }

    private void ShowCaret(bool visible)
    {
        // Called every frame through UpdateCaret, so SetActive runs only when the state really
        // changes.
        if (!EngineObject.IsNull(_caretObject) && _caretObject!.ActiveSelf != visible)
        {
            _caretObject.SetActive(visible);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    protected override void OnDisabled()
    {
        // A field disabled during an edit still hides its caret and reports OnEndEdit.
        DeactivateInputField();
        base.OnDisabled();
    }
}
