using System.Globalization;

namespace Engine.Faults;

/// <summary>
/// What the fault box says, in the player's language: Chinese where the interface language is
/// Chinese (the game's own texts are), English elsewhere. Every text of the box is here.
/// </summary>
public sealed class FaultWording
{
    public static FaultWording Chinese { get; } = new()
    {
        Heading = "游戏因错误而停止运行",
        Unexpected = "很抱歉，游戏遇到了意外的错误。",
        MissingFile = "游戏文件缺失或损坏：",
        LogAt = "详细信息已写入日志文件：",
        NoLog = "日志文件无法写入：",
        Button = "确定",
        FullStop = "。",
    };

    public static FaultWording English { get; } = new()
    {
        Heading = "The game stopped on an error",
        Unexpected = "Sorry, the game met an unexpected error.",
        MissingFile = "A file of the game is missing or damaged: ",
        LogAt = "The details are in the log file:",
        NoLog = "The log file could not be written: ",
        Button = "OK",
        FullStop = ".",
    };

    public required string Heading { get; init; }

    public required string Unexpected { get; init; }

    /// <summary>The lead-in of a native library that is missing or damaged; its own message follows.</summary>
    public required string MissingFile { get; init; }

    public required string LogAt { get; init; }

    public required string NoLog { get; init; }

    public required string Button { get; init; }

    /// <summary>Ends a library's own message, which has none, before the log's sentence follows it on one line.</summary>
    public required string FullStop { get; init; }

    private string Sentence(string text) => text.Length > 0 && ".!?。！？".Contains(text[^1], StringComparison.Ordinal) ? text : text + FullStop;

    public static FaultWording For(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.TwoLetterISOLanguageName == "zh")
            {
                return Chinese;
            }
        }
        return English;
    }

    /// <summary>
    /// The box's text below its heading: what went wrong (a missing or damaged library named with
    /// where it was looked for; any other fault only as unexpected) and where the log is.
    /// </summary>
    public string Body(string? nativeMessage, string logPath, bool logWritten) =>
        (nativeMessage is not null ? MissingFile + Sentence(nativeMessage) : Unexpected) + "\n\n" + (logWritten ? LogAt + "\n" + logPath : NoLog + logPath);
}
