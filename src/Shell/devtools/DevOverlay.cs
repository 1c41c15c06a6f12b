using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.UI;
using Shell.Net;
using Shell.Script;

namespace Shell.DevTools;

/// <summary>
/// The developer overlay over the game: frames a second with a graph of the last frame times, the
/// scripts' memory, what the game holds by owner (the same tags as the restart's leak report), the
/// session with its bytes in and out, and the last script errors. Built from interface controls on
/// its own canvas, kept across scene loads, and transparent to presses. Made only on request (a
/// development run, or <c>--overlay</c>), so a player's build never has it.
/// </summary>
public sealed class DevOverlay : Component
{
    /// <summary>Above the game's canvases, below the SDK's dialogs.</summary>
    public const int SortingOrder = 29000;

    /// <summary>The key that shows and hides the overlay when <see cref="ToggleKey"/> is on.</summary>
    public const Key Toggle = Key.F3;

    private const int Bars = 150;
    private const float Step = 2.9f;
    private const float GraphHeight = 80f;
    private const float GraphScaleMs = 50f;
    private const double TextEvery = 0.5;
    private const int OwnerLines = 8;
    private const int ErrorLines = 3;

    private static readonly Color Panel = Hex("#080C1CD0");
    private static readonly Color Fast = Hex("#6EDC78");
    private static readonly Color Slow = Hex("#F0C846");
    private static readonly Color Late = Hex("#F05A50");
    private static readonly Color Cursor = Hex("#FFFFFFA0");
    private static readonly Color Budget = Hex("#FFFFFF46");
    private static readonly Color Plain = Hex("#E6ECFA");
    private static readonly Color ErrorColor = Hex("#FF9682");

    private readonly float[] _frameMs = new float[Bars];
    private readonly RectTransform[] _bars = new RectTransform[Bars];
    private readonly Image[] _barImages = new Image[Bars];
    private readonly Queue<string> _errors = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly LogHandler _onLog;
    private SceneObject? _panel;
    private RectTransform? _cursor;
    private TextLabel? _header;
    private TextLabel? _stats;
    private TextLabel? _owners;
    private TextLabel? _errorText;
    private double _lastFrameAt;
    private double _textAt = double.NegativeInfinity;
    private int _head;
    private int _samples;

    public DevOverlay()
    {
        _onLog = OnLog;
    }

    /// <summary>The overlay of this run, or null when none was made.</summary>
    public static DevOverlay? Instance { get; private set; }

    /// <summary>When true, <see cref="Toggle"/> shows and hides the overlay.</summary>
    public bool ToggleKey { get; set; }

    /// <summary>Whether the overlay is drawn.</summary>
    public bool Shown
    {
        get => _panel is { IsDestroyed: false } p && p.ActiveSelf;
        set
        {
            _panel?.SetActive(value);
            _textAt = double.NegativeInfinity;
        }
    }

    /// <summary>Makes the overlay (once per run) on its own object kept across scene loads.</summary>
    public static DevOverlay Install(bool shown, bool toggleKey)
    {
        if (Instance is { IsDestroyed: false } existing)
        {
            existing.ToggleKey |= toggleKey;
            existing.Shown = shown || existing.Shown;
            return existing;
        }
        var root = new SceneObject("[Developer overlay]", rect: true);
        SceneObject.KeepAcrossLoads(root);
        // Part of the shell, not of a game: a restart must not report it as left behind.
        LeakSources.Exempt(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = 0.5f;
        var overlay = root.AddComponent<DevOverlay>();
        overlay.ToggleKey = toggleKey;
        overlay.Shown = shown;
        Instance = overlay;
        return overlay;
    }

    /// <summary>The text lines shown now (header, statistics, owners, errors), for tests.</summary>
    public string Text => string.Join("\n", new[] { _header?.Text, _stats?.Text, _owners?.Text, _errorText?.Text }.Where(t => !string.IsNullOrEmpty(t)));

    protected override void OnCreated()
    {
        Build();
        Log.MessageReceived += _onLog;
    }

    protected override void OnDestroyed()
    {
        Log.MessageReceived -= _onLog;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnFrame()
    {
        if (ToggleKey && Input.GetKeyDown(Toggle))
        {
            Shown = !Shown;
        }
        var now = _clock.Elapsed.TotalSeconds;
        if (_lastFrameAt > 0)
        {
            Sample((float)((now - _lastFrameAt) * 1000));
        }
        _lastFrameAt = now;
        if (Shown && now - _textAt >= TextEvery)
        {
            _textAt = now;
            Describe();
        }
    }

    // The graph sweeps left to right: one bar changes per frame, the cursor marks the newest.
    private void Sample(float ms)
    {
        _frameMs[_head] = ms;
        if (Shown)
        {
            var bar = _bars[_head];
            bar.SizeDelta = new Vector2(bar.SizeDelta.X, Math.Clamp(ms / GraphScaleMs, 0.02f, 1f) * GraphHeight);
            _barImages[_head].Color = ms <= 17.5f ? Fast : ms <= 34f ? Slow : Late;
            if (_cursor is not null)
            {
                _cursor.AnchoredPosition = new Vector2(bar.AnchoredPosition.X + Step, 0);
            }
        }
        _head = (_head + 1) % Bars;
        _samples = Math.Min(_samples + 1, Bars);
    }

    private void Describe()
    {
        var (avg, worst) = FrameTimes();
        _header!.Text = avg > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{1000 / avg:0} fps   {avg:0.0} ms   worst {worst:0.0} ms")
            : "-- fps";
        var lua = LuaCaller.Instance.State is { IsDisposed: false } state ? Megabytes(state.MemoryInUse) : "no state";
        var session = GameSession.Instance;
        var network = session.Client?.Network;
        _stats!.Text = "Lua " + lua + "\nsession " + session.State
            + (network is null ? "" : "   in " + Amount(network.BytesReceived) + "   out " + Amount(network.BytesSent));
        _owners!.Text = Owners();
        _errorText!.Text = _errors.Count == 0 ? "no script errors" : string.Join("\n", _errors);
    }

    private (float Avg, float Worst) FrameTimes()
    {
        if (_samples == 0)
        {
            return (0, 0);
        }
        float sum = 0, worst = 0;
        for (var i = 0; i < _samples; i++)
        {
            var ms = _frameMs[(_head - 1 - i + Bars) % Bars];
            sum += ms;
            worst = MathF.Max(worst, ms);
        }
        return (sum / _samples, worst);
    }

    private static string Owners()
    {
        var tally = LeakSources.CountLive();
        var entries = tally.Entries.Where(e => e.Kind != LeakKind.SceneObject).OrderByDescending(e => e.Count).ToList();
        if (entries.Count == 0)
        {
            return "held by owner: nothing";
        }
        var text = new StringBuilder("held by owner:");
        foreach (var (kind, owner, count) in entries.Take(OwnerLines))
        {
            text.Append("\n  ").Append(kind.Count(count));
            if (owner.Length > 0)
            {
                text.Append(' ').Append(owner);
            }
        }
        if (entries.Count > OwnerLines)
        {
            text.Append("\n  ... and ").Append(entries.Count - OwnerLines).Append(" more owners");
        }
        return text.ToString();
    }

    private void OnLog(string condition, string stack, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception))
        {
            return;
        }
        var line = condition.Split('\n')[0];
        _errors.Enqueue(line.Length > 90 ? line[..87] + "..." : line);
        while (_errors.Count > ErrorLines)
        {
            _errors.Dequeue();
        }
        _textAt = double.NegativeInfinity;
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException("bad colour " + text, nameof(text));

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    private static string Amount(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => Megabytes(bytes),
    };

    private void Build()
    {
        var panel = _panel = Node("Panel", Transform);
        var rt = panel.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(480, 470);
        rt.AnchoredPosition = new Vector2(8, -8);
        Paint(panel, Panel);

        _header = Label(panel, "Fps", 24, Plain, new Vector2(14, -10), new Vector2(452, 30));
        _header.FontStyle = FontStyle.Bold;

        var graph = Node("Graph", panel.Transform);
        var g = graph.RectTransform!;
        g.AnchorMin = g.AnchorMax = g.Pivot = new Vector2(0, 1);
        g.SizeDelta = new Vector2(Bars * Step, GraphHeight);
        g.AnchoredPosition = new Vector2(20, -46);
        for (var i = 0; i < Bars; i++)
        {
            var bar = Node("Bar", graph.Transform);
            var b = bar.RectTransform!;
            b.AnchorMin = b.AnchorMax = b.Pivot = Vector2.Zero;
            b.SizeDelta = new Vector2(Step - 0.7f, 0);
            b.AnchoredPosition = new Vector2(i * Step, 0);
            _bars[i] = b;
            _barImages[i] = Paint(bar, Fast);
        }
        // A line at one frame of 60 a second, and the sweep's cursor.
        var budget = Node("Budget", graph.Transform);
        var l = budget.RectTransform!;
        l.AnchorMin = l.AnchorMax = l.Pivot = Vector2.Zero;
        l.SizeDelta = new Vector2(Bars * Step, 1);
        l.AnchoredPosition = new Vector2(0, 1000f / 60f / GraphScaleMs * GraphHeight);
        Paint(budget, Budget);
        var cursor = Node("Cursor", graph.Transform);
        _cursor = cursor.RectTransform!;
        _cursor.AnchorMin = _cursor.AnchorMax = _cursor.Pivot = Vector2.Zero;
        _cursor.SizeDelta = new Vector2(1, GraphHeight);
        Paint(cursor, Cursor);

        _stats = Label(panel, "Stats", 20, Plain, new Vector2(14, -136), new Vector2(452, 54));
        _owners = Label(panel, "Owners", 17, Plain, new Vector2(14, -196), new Vector2(452, 190));
        _errorText = Label(panel, "Errors", 18, ErrorColor, new Vector2(14, -392), new Vector2(452, 72));
    }

    private static Image Paint(SceneObject obj, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static SceneObject Node(string name, Transform parent)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent(parent);
        return obj;
    }

    private static TextLabel Label(SceneObject parent, string name, int size, Color color, Vector2 topLeft, Vector2 box)
    {
        var obj = Node(name, parent.Transform);
        var rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = box;
        rt.AnchoredPosition = topLeft;
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.UpperLeft;
        label.RichText = false;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }
}
