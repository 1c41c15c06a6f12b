using System.Globalization;

namespace DevServer.Game;

/// <summary>
/// The server's built-in member of the world chat, so a lone player has someone to talk to: a chat
/// line that mentions <see cref="Mention"/> gets an answer from it, to everyone, as any player's
/// line would be. It holds no connection and never speaks unasked.
/// </summary>
public static class ChatGuide
{
    public const string Uid = "guide";

    public const string Name = "向导小星";

    /// <summary>What a line must hold to be answered.</summary>
    public const string Mention = "@小星";

    // The sample game's players are in China; the guide tells them their own clock.
    private static readonly TimeSpan Zone = TimeSpan.FromHours(8);

    /// <summary>The answer to a chat line that mentions the guide, or null for one that does not.</summary>
    public static string? Answer(string text, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains(Mention, StringComparison.Ordinal))
        {
            return null;
        }
        var question = text.Replace(Mention, "", StringComparison.Ordinal).Trim();
        if (Has(question, "几点", "时间", "time"))
        {
            return "现在是北京时间 " + now.ToOffset(Zone).ToString("HH:mm:ss", CultureInfo.InvariantCulture) + "。";
        }
        if (Has(question, "训练", "木桩"))
        {
            return "训练场就在大厅中间：点木桩出伤害数字，连点五下有暴击！";
        }
        if (Has(question, "你好", "您好", "hello", "hi"))
        {
            return "你好！我是向导小星，想知道时间就问我「几点了」。";
        }
        if (question.Length == 0)
        {
            return "我在！问我「几点了」或者「训练场」试试。";
        }
        return "收到你的话啦。可以问我「几点了」或者「训练场」。";
    }

    private static bool Has(string text, params string[] words)
    {
        foreach (var word in words)
        {
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }
}
