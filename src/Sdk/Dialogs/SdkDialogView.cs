using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Sdk.Dialogs;

/// <summary>
/// Draws the dialog on screen (<see cref="SdkDialogs.Current"/>) over the game, in the look of the
/// shell's message box (its built-in panel, title bar, button pictures, colours and font sizes): a
/// dimmed blocker that keeps presses from the game, the panel with the title on its bar, the
/// message, the text field of the login (typed into from the keyboard; Return presses the first
/// button) and the buttons, the first one (the dialog's main choice) rightmost in the confirm
/// button's picture as the message box has it. Without the built-in pictures it draws the same
/// layout in plain colours. It lives on its own object kept across scene loads and follows the
/// open dialogs each frame.
/// </summary>
public sealed class SdkDialogView : Component
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    // The message box's colours (its template in the built-in resources).
    private static readonly Color Dim = Hex("#050814B4");
    private static readonly Color TitleColor = Hex("#FFF4D6");
    private static readonly Color MessageColor = Hex("#E6ECFA");
    private static readonly Color MainCaption = Hex("#5A3000");
    private static readonly Color OtherCaption = Color.White;
    private static readonly Color HintColor = Hex("#FFB08A");
    private static readonly Color FieldColor = Hex("#0B1030");
    // Plain stand-ins for the pictures, close to their main colours.
    private static readonly Color PanelPlain = Hex("#1E2A4E");
    private static readonly Color TitlePlain = Hex("#2E4A8E");
    private static readonly Color MainPlain = Hex("#F0A83C");
    private static readonly Color OtherPlain = Hex("#7F93B8");

    private static SdkDialogView? _instance;

    private SdkDialog? _shown;
    private SceneObject? _panel;
    private TextLabel? _input;
    private TextLabel? _hint;

    /// <summary>The object that draws the dialogs (made on first use).</summary>
    public static SdkDialogView Ensure()
    {
        if (!IsNull(_instance))
        {
            return _instance!;
        }
        var root = new SceneObject("[SDK dialogs]", rect: true);
        SceneObject.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0.5f;
        _instance = root.AddComponent<SdkDialogView>();
        return _instance;
    }

    /// <summary>The dialog drawn now, or null.</summary>
    public SdkDialog? Shown => _shown;

    /// <summary>The button of the shown dialog with this id, for pressing it in tests.</summary>
    public RectTransform? ButtonRect(string id) => _panel?.Transform.Find("Panel/Buttons/" + id)?.SceneObject.RectTransform;

    protected override void OnCreated() => Follow();

    protected override void OnFrame()
    {
        Follow();
        if (_shown is not { IsOpen: true, HasInput: true })
        {
            return;
        }
        var typed = Input.TypedText;
        if (typed.Length > 0)
        {
            _shown.Input += typed;
        }
        if (Input.GetKeyDown(Key.Backspace) && _shown.Input.Length > 0)
        {
            _shown.Input = _shown.Input[..^1];
        }
        if (Input.GetKeyDown(Key.Return))
        {
            _shown.Choose(_shown.Buttons[0].Id);
        }
    }

    protected override void OnAfterFrame()
    {
        // Shows what the player typed and why a choice was refused, whoever changed it this frame.
        if (_shown is not null && _input is not null)
        {
            _input.Text = _shown.Input + "|";
        }
        if (_shown is not null && _hint is not null)
        {
            _hint.Text = _shown.Hint;
        }
    }

    private void Follow()
    {
        var current = SdkDialogs.Current;
        if (ReferenceEquals(current, _shown))
        {
            return;
        }
        if (_panel is not null)
        {
            SceneObject.DestroyNow(_panel);
            _panel = null;
        }
        _input = null;
        _hint = null;
        _shown = current;
        if (current is not null)
        {
            Build(current);
        }
    }

    private void Build(SdkDialog dialog)
    {
        var panel = _panel = Node("Dialog", Transform);
        Stretch(panel);
        panel.AddComponent<Image>().Color = Dim;

        var height = dialog.HasInput ? 450f : 400f;
        var shadow = Node("Shadow", panel.Transform);
        Place(shadow, new Vector2(0.5f, 0.5f), new Vector2(690, height + 90), new Vector2(0, -10));
        Picture(shadow, "Images/shadow", Color.Clear).RaycastTarget = false;

        var box = Node("Panel", panel.Transform);
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(600, height), Vector2.Zero);
        Picture(box, "Images/panel", PanelPlain);

        var top = height / 2;
        var bar = Node("TitleBar", box.Transform);
        Place(bar, new Vector2(0.5f, 1f), new Vector2(Math.Max(320, Math.Min(560, 60 + 34 * dialog.Title.Length)), 66), Vector2.Zero);
        Picture(bar, "Images/title_bar", TitlePlain).RaycastTarget = false;
        var title = Label(bar, "Title", dialog.Title, 30, TitleColor, new Vector2(0, 2), new Vector2(0, 66), stretch: true);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var bottom = -top + 72;
        if (dialog.HasInput)
        {
            Label(box, "Message", dialog.Message, 28, MessageColor, new Vector2(0, top - 95), new Vector2(520, 70));
            var field = Node("Field", box.Transform);
            Place(field, new Vector2(0.5f, 0.5f), new Vector2(480, 70), new Vector2(0, top - 185));
            Picture(field, null, FieldColor);
            _input = Label(field, "Text", dialog.Input, 28, Color.White, Vector2.Zero, new Vector2(450, 60));
            _hint = Label(box, "Hint", dialog.Hint, 22, HintColor, new Vector2(0, top - 255), new Vector2(540, 36));
        }
        else
        {
            var message = Label(box, "Message", dialog.Message, 28, MessageColor, new Vector2(0, 30), new Vector2(520, height - 200));
            message.LineSpacing = 1.15f;
            message.BestFit = true;
            message.BestFitMinSize = 18;
            message.BestFitMaxSize = 28;
            _hint = Label(box, "Hint", dialog.Hint, 22, HintColor, new Vector2(0, bottom + 62), new Vector2(540, 30));
        }

        var row = Node("Buttons", box.Transform);
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(520, 76), new Vector2(0, bottom));
        var n = dialog.Buttons.Count;
        var width = n <= 2 ? 220f : (520f - (n - 1) * 20f) / n;
        var gap = n <= 2 ? 40f : 20f;
        var span = n * width + (n - 1) * gap;
        for (var i = 0; i < n; i++)
        {
            var choice = dialog.Buttons[i];
            var main = i == 0;
            // The main choice on the right, as the message box's confirm button.
            var slot = n - 1 - i;
            var b = Node(choice.Id, row.Transform);
            Place(b, new Vector2(0.5f, 0.5f), new Vector2(width, 76), new Vector2(-span / 2 + width / 2 + slot * (width + gap), 0));
            var image = Picture(b, main ? "Images/button_yes" : "Images/button_no", main ? MainPlain : OtherPlain);
            var button = b.AddComponent<Button>();
            button.TargetGraphic = image;
            var id = choice.Id;
            button.OnClick.AddListener(() =>
            {
                if (dialog.IsOpen)
                {
                    dialog.Choose(id);
                }
            });
            var caption = Label(b, "Text", choice.Caption, 30, main ? MainCaption : OtherCaption, new Vector2(0, 2), new Vector2(width - 16, 70));
            caption.FontStyle = FontStyle.Bold;
        }
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException("bad colour " + text, nameof(text));

    // A sliced built-in picture, or the plain colour where the program has none.
    private static Image Picture(SceneObject obj, string? sprite, Color plain)
    {
        var image = obj.AddComponent<Image>();
        if (sprite is not null && BuiltinResources.LoadSprite(sprite) is { } picture)
        {
            image.Sprite = picture;
            image.Type = ImageType.Sliced;
        }
        else
        {
            image.Color = plain;
        }
        return image;
    }

    private static SceneObject Node(string name, Transform parent)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent(parent);
        return obj;
    }

    private static void Stretch(SceneObject obj)
    {
        var rt = obj.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    private static void Place(SceneObject obj, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = obj.RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static TextLabel Label(SceneObject parent, string name, string text, int size, Color color, Vector2 position, Vector2 box, bool stretch = false)
    {
        var obj = Node(name, parent.Transform);
        if (stretch)
        {
            Stretch(obj);
            obj.RectTransform!.AnchoredPosition = position;
        }
        else
        {
            Place(obj, new Vector2(0.5f, 0.5f), box, position);
        }
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }
}
