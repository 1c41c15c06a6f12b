using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.App;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Tweening;
using Engine.UI;
using Shell.App;
using Shell.Script;

namespace Shell.Resources;

/// <summary>
/// The game scene's loading screen: a bar with caption and percentage, the version line, the
/// age-rating logo and the loading panel. <see cref="DoStart"/> starts the script loading and, beside
/// it, the sensitive-word fetch (CDN copy first, the built-in copy when the CDN fails).
/// </summary>
public sealed class GameSceneManager : Component
{
    private static readonly JsonSerializerOptions _json = new() { IncludeFields = true };

    public Slider? sliderProgress;
    public TextLabel? labelProgress;
    public Image? slider_bg;
    public Image? slider_fill;
    public SceneObject? slider_handle;
    public SceneObject? loadingUI;
    public SceneObject? logo18;
    public TextLabel? version;

    private string saveText = "";

    /// <summary>The caption of the last animated report (what the per-frame refresh shows).</summary>
    public string SaveText => saveText;

    /// <summary>Called once the update is done: version line, sensitive words, then the scripts.</summary>
    public void DoStart()
    {
        Log.Info("--------------------GameSceneManager Init");
        if (version is not null)
        {
            version.Text = "游戏版本: " + Application.Version + "\n资源版本: " + Provider.ResVer;
        }
        GetSensitiveConfig();
        var lua = Provider.LuaMgr ?? throw new InvalidOperationException("no LuaManager on the script root: the boot scene's root must carry one");
        StartRoutine(lua.LoadStart());
    }

    protected override void OnFirstFrame()
    {
        var bare = Provider.GetServerType == 1;
        logo18?.SetActive(!bare && Provider.Platform_channel == Config_Platform.tolmar);
        if (sliderProgress is not null)
        {
            sliderProgress.MaxValue = 1;
            sliderProgress.Value = 0;
        }
        Tint(GlobalDefine.alpha0);
        slider_handle?.SetActive(false);
        Tint(bare ? GlobalDefine.alpha0 : GlobalDefine.alpha1);
        if (!bare)
        {
            slider_handle?.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (Provider.GetServerType == 1 || labelProgress is null)
        {
            return;
        }
        labelProgress.Text = saveText.Length == 0 ? "" : WithPercent(saveText, (sliderProgress?.Value ?? 0) * 100);
    }

    /// <summary>Reports progress: value on the bar (animated over 0.5 s when it rises and time is not 0).</summary>
    public void OnProgress(string text, float value, float time)
    {
        if (Provider.GetServerType == 1)
        {
            SetLabel(text);
            return;
        }
        var t = time == -1 ? 0.5f : time;
        var bar = sliderProgress;
        var current = bar?.Value ?? 0;
        if (value < 0)
        {
            SetBar(0);
            SetLabel(WithPercent(text, 0));
        }
        else if (value == 0 || value < current)
        {
            SetBar(value);
            SetLabel(WithPercent(text, value * 100));
        }
        else if (t != 0)
        {
            saveText = text;
            if (bar is null)
            {
                SetLabel(WithPercent(text, value * 100));
                return;
            }
            Tweens.Kill(bar);
            bar.ValueTo(value, 0.5f).OnComplete(() => SetLabel(WithPercent(text, value * 100)));
        }
        else
        {
            SetBar(value);
            var max = bar?.MaxValue ?? 1;
            var p = max != 1 ? value / max * 100 : value * 100;
            SetLabel(WithPercent(text, p));
        }
    }

    public void SetProgress(float max)
    {
        if (sliderProgress is not null)
        {
            sliderProgress.MaxValue = max;
        }
    }

    public void OnProgressActive(bool active) => sliderProgress?.SceneObject.SetActive(active);

    public void OnSetActive(bool active) => loadingUI?.SetActive(active);

    /// <summary>A second way into the sensitive-word fetch.</summary>
    public void InitSome() => GetSensitiveConfig();

    // A routine of this screen: the request waits across frames without blocking one.
    private void GetSensitiveConfig() => StartRoutine(FetchSensitiveWords());

    /// <summary>Where the fetch asks first: the CDN copy (tests point it at a loopback server).</summary>
    internal string SensitiveWordCdn { get; set; } = GlobalDefine.SensitiveWordPath_CDN;

    private System.Collections.IEnumerator FetchSensitiveWords()
    {
        var cdn = SensitiveWordCdn;
        Log.Info("GetSensitiveConfig --- " + cdn);
        var request = Engine.Web.WebRequest.Get(cdn, 10f);
        yield return request;
        string? text = null;
        var source = cdn;
        // Connection failures, time-outs and error statuses all fall back to the built-in copy.
        if (request.Succeeded)
        {
            Log.Info("cdn --- " + cdn);
            text = DecodeUtf8(request.Bytes);
        }
        if (text is null)
        {
            source = GlobalDefine.SensitiveWordPath_Local;
            Log.Info("catch local --- " + source);
            text = ReadBuiltIn(source);
        }
        if (text.Length == 0)
        {
            Log.Error("------- 屏蔽词库 初始化失败...");
            yield break;
        }
        // A list that does not parse is said in one line naming where it came from; the game goes
        // on with the list it had.
        if (ParseWords(text, out var error) is not { } list)
        {
            Log.Error("------- 屏蔽词库 初始化失败... " + source + " is not a JSON list of {\"id\", \"word\"} entries: " + error);
            yield break;
        }
        GlobalDefine.sensitiveList = list;
        Log.Info("------- 屏蔽词库 初始化成功... " + list.Count);
    }

    private static List<WordsData>? ParseWords(string text, out string error)
    {
        error = "";
        try
        {
            var list = JsonSerializer.Deserialize<List<WordsData>>(text, _json);
            if (list is null)
            {
                error = "it holds null";
            }
            return list;
        }
        catch (JsonException ex)
        {
            // Said in the file's terms: the reader's own wording names .NET types.
            var what = ex.Message.Contains("could not be converted", StringComparison.Ordinal)
                ? "a value of the wrong kind at " + (ex.Path ?? "$")
                : ex.Message.Split([" Path:", " LineNumber:"], 2, StringSplitOptions.None)[0].TrimEnd('.', ' ');
            error = what + (ex.LineNumber is { } line ? " (line " + (line + 1) + ", byte " + (ex.BytePositionInLine + 1) + ")" : "");
            return null;
        }
        catch (NotSupportedException ex)
        {
            error = ex.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>The body as text (a leading byte-order mark dropped), or null when it is not UTF-8.</summary>
    private static string? DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static string ReadBuiltIn(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static string WithPercent(string text, float p) => text + "    " + p.ToString("#0.0", CultureInfo.InvariantCulture) + "%";

    private void SetLabel(string text)
    {
        if (labelProgress is not null)
        {
            labelProgress.Text = text;
        }
    }

    private void SetBar(float value)
    {
        if (sliderProgress is not null)
        {
            Tweens.Kill(sliderProgress);
            sliderProgress.Value = value;
        }
    }

    private void Tint(Color color)
    {
        if (slider_bg is not null)
        {
            slider_bg.Color = color;
        }
        if (slider_fill is not null)
        {
            slider_fill.Color = color;
        }
    }
}
