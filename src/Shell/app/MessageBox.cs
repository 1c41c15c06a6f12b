using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Shell.App;

/// <summary>
/// The shared two-button prompt, built from the built-in "MessageBox" template so it works before
/// the asset package exists. Boxes are reused: an answered or closed box waits in the hidden list
/// until the next <see cref="Show"/>. A routine can wait on a box: it resumes on the first frame
/// after the box is hidden.
/// </summary>
public sealed class MessageBox : IEnumerator
{
    private static readonly List<MessageBox> _showed = [];
    private static readonly List<MessageBox> _hidden = [];

    private TextLabel? _title;
    private TextLabel? _content;
    private TextLabel? _textOk;
    private TextLabel? _textNo;
    private SceneObject? _boxObject;
    private Action<bool>? completed;

    /// <summary>The answer given last (true = confirm).</summary>
    public bool ok;

    private MessageBox(Action<bool>? onCompleted)
    {
        Visible = true;
        _boxObject = BuiltinResources.Instantiate("MessageBox")
            ?? throw new InvalidOperationException("the built-in resource \"MessageBox\" is missing");
        SceneObject.KeepAcrossLoads(_boxObject);
        // Boxes survive a restart on purpose: the leak report does not count them.
        Engine.Diagnostics.LeakSources.Exempt(_boxObject);
        var root = _boxObject.Transform;
        _title = Label(root, "BG/Title/label_title");
        _content = Label(root, "BG/label_des");
        _textOk = Label(root, "BG/btn_yes/text");
        _textNo = Label(root, "BG/btn_no/text");
        ButtonAt(root, "BG/btn_yes").OnClick.AddListener(OnClickOk);
        ButtonAt(root, "BG/btn_no").OnClick.AddListener(OnClickNo);
        completed += onCompleted;
    }

    /// <summary>True from construction or <see cref="Init"/> until <see cref="Hide"/>.</summary>
    public bool Visible { get; private set; }

    /// <summary>The box's scene object (null once destroyed).</summary>
    public SceneObject? BoxObject => EngineObject.IsNull(_boxObject) ? null : _boxObject;

    /// <summary>Boxes on screen, in the order shown.</summary>
    public static IReadOnlyList<MessageBox> Showed => _showed;

    /// <summary>Boxes hidden and ready for reuse, oldest first.</summary>
    public static IReadOnlyList<MessageBox> Hidden => _hidden;

    public static MessageBox Show(string title, string content, Action<bool> completed, string ok = "确定", string no = "取消")
    {
        // A box whose object went away with its scene or engine run cannot come back.
        _hidden.RemoveAll(b => b.BoxObject is null);
        MessageBox box;
        if (_hidden.Count == 0)
        {
            box = new MessageBox(completed);
            box.Init(title, content, ok, no);
        }
        else
        {
            box = _hidden[0];
            box.completed = completed;
            box.Init(title, content, ok, no);
            box._boxObject!.SetActive(true);
            _hidden.RemoveAt(0);
        }
        return box;
    }

    /// <summary>Hides every shown box without answering; each goes to the hidden list.</summary>
    public static void CloseAll()
    {
        foreach (var box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }
        _showed.Clear();
    }

    /// <summary>Destroys every box, hidden ones first, then shown ones.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden)
        {
            box.Destroy();
        }
        _hidden.Clear();
        foreach (var box in _showed)
        {
            box.Destroy();
        }
        _showed.Clear();
    }

    /// <summary>Replaces the body text of a box on screen.</summary>
    public void SetContent(string value)
    {
        if (_content is not null && !EngineObject.IsNull(_content))
        {
            _content.Text = value;
        }
    }

    public void Init(string title, string content, string ok, string no)
    {
        SetText(_title, title);
        // An untitled prompt shows no empty title ribbon.
        _title?.Transform.Parent?.SceneObject.SetActive(!string.IsNullOrEmpty(title));
        SetText(_content, content);
        SetText(_textOk, ok);
        SetText(_textNo, no);
        _showed.Add(this);
        Visible = true;
    }

    public void OnClickOk() => HandleEvent(true);

    public void OnClickNo() => HandleEvent(false);

    public void HandleEvent(bool isOk)
    {
        ok = isOk;
        Close();
        // Taken before the call: an answer that shows a new box at once may reuse this one, and
        // the callback it gives must survive.
        var callback = completed;
        completed = null;
        callback?.Invoke(isOk);
    }

    public void Close()
    {
        Hide();
        _hidden.Add(this);
        _showed.Remove(this);
    }

    public void Hide()
    {
        if (!EngineObject.IsNull(_boxObject))
        {
            _boxObject!.SetActive(false);
        }
        Visible = false;
    }

    public void Destroy()
    {
        _title = null;
        _content = null;
        _textOk = null;
        _textNo = null;
        if (!EngineObject.IsNull(_boxObject))
        {
            SceneObject.DestroyNow(_boxObject);
        }
        _boxObject = null;
    }

    public bool MoveNext() => Visible;

    public object? Current => null;

    public void Reset()
    {
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null && !EngineObject.IsNull(label))
        {
            label.Text = text ?? "";
        }
    }

    private static TextLabel Label(Transform root, string path) =>
        root.Find(path)?.SceneObject.GetComponent<TextLabel>()
        ?? throw new InvalidOperationException("MessageBox template has no text label at " + path);

    private static Button ButtonAt(Transform root, string path)
    {
        var b = root.Find(path)?.SceneObject.GetComponent<Button>();
        if (b is null)
        {
            Log.Error("MessageBox template has no button at " + path);
            throw new InvalidOperationException("MessageBox template has no button at " + path);
        }
        return b;
    }
}
