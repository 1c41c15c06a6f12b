using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Sdk.Dialogs;

/// <summary>
/// Draws the dialog on screen (<see cref="SdkDialogs.Current"/>) over the game: a dimmed blocker
/// that keeps presses from the game, a panel with the title, the message, the text field of the
/// login (typed into from the keyboard; Return presses the first button) and a row of buttons. It
/// lives on its own object kept across scene loads and follows the open dialogs each frame.
/// </summary>
public sealed class SdkDialogView : Component
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    private static readonly Color Dim = new(0, 0, 0, 0.6f);
    private static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 1);
    private static readonly Color FieldColor = new(0.95f, 0.95f, 0.95f, 1);
    private static readonly Color ButtonColor = new(0.22f, 0.47f, 0.85f, 1);
    private static readonly Color HintColor = new(1f, 0.55f, 0.45f, 1);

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
        var blocker = panel.AddComponent<Image>();
        blocker.Color = Dim;

        var box = Node("Panel", panel.Transform);
        var height = dialog.HasInput ? 520f : 440f;
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(600, height), Vector2.Zero);
        box.AddComponent<Image>().Color = PanelColor;

        var top = height / 2;
        Label(box, "Title", dialog.Title, 34, Color.White, new Vector2(0, top - 50), new Vector2(560, 60));
        Label(box, "Message", dialog.Message, 26, new Color(0.85f, 0.87f, 0.9f, 1), new Vector2(0, top - 150), new Vector2(540, 130));
        var y = top - 230;
        if (dialog.HasInput)
        {
            var field = Node("Field", box.Transform);
            Place(field, new Vector2(0.5f, 0.5f), new Vector2(480, 64), new Vector2(0, y));
            field.AddComponent<Image>().Color = FieldColor;
            _input = Label(field, "Text", dialog.Input, 28, new Color(0.1f, 0.1f, 0.1f, 1), Vector2.Zero, new Vector2(450, 56));
            y -= 70;
        }
        _hint = Label(box, "Hint", dialog.Hint, 22, HintColor, new Vector2(0, y), new Vector2(540, 40));

        var row = Node("Buttons", box.Transform);
        Place(row, new Vector2(0.5f, 0.5f), new Vector2(560, 80), new Vector2(0, -top + 70));
        var n = dialog.Buttons.Count;
        var width = (560f - (n - 1) * 20f) / n;
        for (var i = 0; i < n; i++)
        {
            var choice = dialog.Buttons[i];
            var b = Node(choice.Id, row.Transform);
            Place(b, new Vector2(0.5f, 0.5f), new Vector2(width, 76), new Vector2(-280 + width / 2 + i * (width + 20), 0));
            var image = b.AddComponent<Image>();
            image.Color = ButtonColor;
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
            Label(b, "Text", choice.Caption, 28, Color.White, Vector2.Zero, new Vector2(width - 10, 70)).RaycastTarget = false;
        }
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

    private static TextLabel Label(SceneObject parent, string name, string text, int size, Color color, Vector2 position, Vector2 box)
    {
        var obj = Node(name, parent.Transform);
        Place(obj, new Vector2(0.5f, 0.5f), box, position);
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
