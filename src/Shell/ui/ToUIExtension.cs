using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Shell.App;
using Shell.Resources;
using Shell.Startup;

namespace Shell.UI;

/// <summary>
/// Small services the scripts ask for around the interface: masking and testing chat text against
/// the sensitive-word list, stripping link tags, colour texts, a screen capture into a raw image,
/// callbacks at the end of the frame, the game restart and persistent strings. It keeps no state of
/// its own, so any number of instances behave alike. Main thread only; the routines run on
/// <see cref="Provider.RoutineStarter"/>.
/// </summary>
public sealed class ToUIExtension
{
    public const string GameScene = "Game";

    // The edition whose chat masks whole words only.
    private const string WholeWordPlatform = "tolmar";

    // Captures this utility put into raw images: only those are its to free.
    private static readonly ConditionalWeakTable<RawImage, Texture> _captures = [];

    private static readonly Action<Operation> _onGameLoaded = static _ => ProcedureMgr.Instance.Run<Startup.RestartGame>();

    internal readonly Regex linkRegex = new(@"<link=[^>\n\s]+>", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    internal readonly string repStr = "</link>";

    /// <summary>
    /// The message with each sensitive word masked by <paramref name="repl"/> (null: "*") once per
    /// UTF-16 unit of the word; in the region edition only words standing alone are masked. The
    /// editor returns the message untouched.
    /// </summary>
    public string FilterChatWord(string msg, string? repl)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (Provider.IsEditor)
        {
            return msg;
        }
        var wholeWords = string.Equals(Provider.Platform_channel, WholeWordPlatform, StringComparison.Ordinal);
        return Mask(msg, repl, wholeWords, GlobalDefine.sensitiveList);
    }

    /// <summary>Whether the message holds a word of the sensitive-word list (none while the list is not yet stored).</summary>
    public bool CheckChatWord(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var list = GlobalDefine.sensitiveList;
        if (list is null)
        {
            return false;
        }
        foreach (var entry in list)
        {
            if (Usable(entry) is { } word && msg.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The message without its link tags; the linked text stays. A message without an opening tag comes back as it was.</summary>
    public string FilterChatHref(string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (!linkRegex.IsMatch(msg))
        {
            return msg;
        }
        return linkRegex.Replace(msg, "").Replace(repStr, "", StringComparison.Ordinal);
    }

    /// <summary>At the end of this frame, shows the screen in the raw image and activates the image object's first child.</summary>
    public void CapScreenToRawImage(RawImage rawimage) => Starter().StartRoutine(RecordFrame(rawimage));

    /// <summary>Calls <paramref name="action"/> (if not null) at the end of this frame.</summary>
    public void ToWaitEndFrame(Action? action) => Starter().StartRoutine(IE_WaitEndFrame(action));

    /// <summary>A colour text ("#RRGGBB" or "#RRGGBBAA") as a colour; a text that does not parse gives the parser's empty colour.</summary>
    public Color ColorToRGBA(string color)
    {
        Color.TryParseHex(color, out var value);
        return value;
    }

    /// <summary>"RRGGBBAA" in upper-case hexadecimal, each part rounded half to even and clamped.</summary>
    public string RGBAToColor(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));

    /// <summary>"RRGGBB" in upper-case hexadecimal; alpha is ignored.</summary>
    public string RGBToColor(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", Byte(color.R), Byte(color.G), Byte(color.B));

    /// <summary>Restarts the game: at once in the scene "Game", else once "Game" has loaded.</summary>
    public void RestartGame()
    {
        if (Scenes.ActiveScene.Name == GameScene)
        {
            ProcedureMgr.Instance.Run<Startup.RestartGame>();
            return;
        }
        Scenes.LoadAsync(GameScene, LoadMode.Single).Completed += _onGameLoaded;
    }

    /// <summary>Calls <paramref name="callback"/> at the end of this frame.</summary>
    public void YieldFrame(Action callback) => Starter().StartRoutine(YieldFrameCor(callback));

    /// <summary>The routine of <see cref="YieldFrame"/>, not started.</summary>
    public IEnumerator YieldFrameCor(Action callback)
    {
        yield return WaitEndOfFrame.Instance;
        if (callback is null)
        {
            throw new ArgumentNullException(nameof(callback), "YieldFrame was given no callback");
        }
        callback();
    }

    /// <summary>Stores a text in the persistent settings (saved with the rest of them).</summary>
    public void SetString(string key, string value) => Settings.SetString(key, value);

    /// <summary>The stored text, or <paramref name="defaultVal"/> when none or an empty one is stored.</summary>
    public string GetString(string key, string defaultVal)
    {
        var stored = Settings.GetString(key, "");
        return string.IsNullOrEmpty(stored) ? defaultVal : stored;
    }

    /// <summary>
    /// The masking itself. Plain rule: every occurrence of each word in list order, later words seen
    /// in the already masked text. Whole-word rule: a word is masked (every occurrence) when its first
    /// occurrence is the whole message or stands between white space or a message end, positions
    /// measured against the message as received.
    /// </summary>
    internal static string Mask(string msg, string? repl, bool wholeWords, IReadOnlyList<WordsData>? list)
    {
        var unit = repl ?? "*";
        if (list is not null)
        {
            msg = wholeWords ? MaskWholeWords(msg, unit, list) : MaskPlain(msg, unit, list);
        }
        return msg.Replace("sp*ite", "sprite", StringComparison.Ordinal);
    }

    private static string MaskPlain(string msg, string unit, IReadOnlyList<WordsData> list)
    {
        foreach (var entry in list)
        {
            if (Usable(entry) is { } word && msg.Contains(word, StringComparison.Ordinal))
            {
                msg = msg.Replace(word, MaskFor(word, unit), StringComparison.Ordinal);
            }
        }
        return msg;
    }

    private static string MaskWholeWords(string msg, string unit, IReadOnlyList<WordsData> list)
    {
        var length = msg.Length;
        foreach (var entry in list)
        {
            if (Usable(entry) is not { } word || !msg.Contains(word, StringComparison.Ordinal))
            {
                continue;
            }
            var wlen = word.Length;
            var mask = MaskFor(word, unit);
            if (wlen == length)
            {
                msg = msg.Replace(word, mask, StringComparison.Ordinal);
                continue;
            }
            var a = msg.IndexOf(word, StringComparison.Ordinal);
            if (a < 0)
            {
                continue;
            }
            var after = a + wlen;
            var before = a - 1;
            if (before >= 0 && after <= length - 1 && IsSpace(msg, before) && IsSpace(msg, after))
            {
                msg = msg.Replace(word, mask, StringComparison.Ordinal);
            }
            if (a == 0 && after <= length - 1 && IsSpace(msg, after))
            {
                msg = msg.Replace(word, mask, StringComparison.Ordinal);
            }
            if (before >= 0 && after == length && IsSpace(msg, before))
            {
                msg = msg.Replace(word, mask, StringComparison.Ordinal);
            }
        }
        return msg;
    }

    // An empty mask shrinks the message below the length the positions are measured against:
    // a position past the current end is not white space.
    private static bool IsSpace(string msg, int index) => index < msg.Length && char.IsWhiteSpace(msg[index]);

    // An empty word would match every message (and cannot be replaced): it is skipped.
    private static string? Usable(WordsData? entry) => entry?.word is { Length: > 0 } word ? word : null;

    private static string MaskFor(string word, string unit)
    {
        if (unit.Length == 0)
        {
            return "";
        }
        var sb = new StringBuilder(word.Length * unit.Length);
        for (var i = 0; i < word.Length; i++)
        {
            sb.Append(unit);
        }
        return sb.ToString();
    }

    private static int Byte(float f) => (int)Math.Clamp(MathF.Round(f * 255f, MidpointRounding.ToEven), 0f, 255f);

    private static Component Starter()
    {
        var main = Provider.RoutineStarter;
        if (main is null || main.IsDestroyed)
        {
            throw new InvalidOperationException("no routine starter: Main has not started");
        }
        return main;
    }

    private static IEnumerator RecordFrame(RawImage rawimage)
    {
        ArgumentNullException.ThrowIfNull(rawimage);
        yield return WaitEndOfFrame.Instance;
        var texture = ScreenCapture.CaptureFrame();
        if (texture is null)
        {
            // Nothing is drawn (no display server); the engine has logged why.
            yield break;
        }
        if (rawimage.IsDestroyed)
        {
            texture.ReleaseGpu();
            yield break;
        }
        var previous = rawimage.Texture;
        if (previous is not null && _captures.TryGetValue(rawimage, out var ours) && ReferenceEquals(ours, previous))
        {
            // Each capture is a full-screen texture: without this every call would keep one more.
            previous.ReleaseGpu();
        }
        rawimage.Texture = texture;
        _captures.AddOrUpdate(rawimage, texture);
        var t = rawimage.Transform;
        if (t.ChildCount > 0)
        {
            t.GetChild(0).SceneObject.SetActive(true);
        }
        else
        {
            Log.Warning("CapScreenToRawImage: '" + rawimage.Name + "' has no child to show over the capture");
        }
    }

    private static IEnumerator IE_WaitEndFrame(Action? action)
    {
        yield return WaitEndOfFrame.Instance;
        action?.Invoke();
    }
}
