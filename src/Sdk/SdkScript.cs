using System.Globalization;
using System.Text;

namespace Sdk;

/// <summary>
/// How the SDK stand-ins behave in tests and unattended runs, read from an option string such as
/// "privacy=agree,login=auto,pay=success". Keys: privacy (ask, agree, refuse), login (ask, auto,
/// fail), account (the name an automatic login uses), pay (ask, success, fail, cancel), exit (ask,
/// confirm, cancel), init (success, fail), exitdialog (yes, no), channel (a whole number). A key
/// left out keeps its default: every dialog asks the player.
/// </summary>
public sealed record SdkScript
{
    private static readonly string[] _keys = ["privacy", "login", "account", "pay", "exit", "init", "exitdialog", "channel"];

    /// <summary>Every dialog is shown and waits for the player.</summary>
    public static SdkScript Interactive { get; } = new();

    public SdkAnswer Privacy { get; init; } = SdkAnswer.Ask;

    public SdkAnswer Login { get; init; } = SdkAnswer.Ask;

    /// <summary>The account name of an automatic login, and the login dialog's suggestion.</summary>
    public string Account { get; init; } = "player";

    public SdkAnswer Pay { get; init; } = SdkAnswer.Ask;

    public SdkAnswer Exit { get; init; } = SdkAnswer.Ask;

    /// <summary>Whether starting the SDK succeeds.</summary>
    public bool InitSucceeds { get; init; } = true;

    /// <summary>The answer of the channel's "has an exit dialog" query.</summary>
    public bool HasExitDialog { get; init; } = true;

    /// <summary>The channel number the SDK reports.</summary>
    public int ChannelType { get; init; } = 1;

    /// <summary>Reads an option string; throws <see cref="FormatException"/> saying what is wrong and how to write it.</summary>
    public static SdkScript Parse(string? text)
    {
        var script = Interactive;
        if (string.IsNullOrWhiteSpace(text))
        {
            return script;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (item.Length == 0)
            {
                throw Error("empty entry in '" + text + "'; separate entries with single commas, as in privacy=agree,login=auto");
            }
            var eq = item.IndexOf('=');
            var key = (eq < 0 ? item : item[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : item[(eq + 1)..].Trim();
            if (Array.IndexOf(_keys, key) < 0)
            {
                throw Error("unknown key '" + key + "'; known keys: " + string.Join(", ", _keys));
            }
            if (value.Length == 0)
            {
                throw Error("'" + key + "' needs a value, as in " + Example(key));
            }
            if (!seen.Add(key))
            {
                throw Error("'" + key + "' is given twice");
            }
            script = key switch
            {
                "privacy" => script with { Privacy = Choice(key, value, SdkAnswer.Ask, SdkAnswer.Agree, SdkAnswer.Refuse) },
                "login" => script with { Login = Choice(key, value, SdkAnswer.Ask, SdkAnswer.Auto, SdkAnswer.Fail) },
                "account" => script with { Account = value },
                "pay" => script with { Pay = Choice(key, value, SdkAnswer.Ask, SdkAnswer.Success, SdkAnswer.Fail, SdkAnswer.Cancel) },
                "exit" => script with { Exit = Choice(key, value, SdkAnswer.Ask, SdkAnswer.Confirm, SdkAnswer.Cancel) },
                "init" => script with { InitSucceeds = Choice(key, value, SdkAnswer.Success, SdkAnswer.Fail) == SdkAnswer.Success },
                "exitdialog" => script with { HasExitDialog = YesNo(key, value) },
                _ => script with { ChannelType = Number(key, value) },
            };
        }
        return script;
    }

    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append("privacy=").Append(Name(Privacy))
            .Append(",login=").Append(Name(Login))
            .Append(",account=").Append(Account)
            .Append(",pay=").Append(Name(Pay))
            .Append(",exit=").Append(Name(Exit))
            .Append(",init=").Append(InitSucceeds ? "success" : "fail")
            .Append(",exitdialog=").Append(HasExitDialog ? "yes" : "no")
            .Append(",channel=").Append(ChannelType.ToString(CultureInfo.InvariantCulture));
        return b.ToString();
    }

    private static SdkAnswer Choice(string key, string value, params SdkAnswer[] allowed)
    {
        foreach (var a in allowed)
        {
            if (string.Equals(Name(a), value, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }
        var names = allowed.Select(Name).ToArray();
        throw Error("'" + value + "' is not a choice for " + key + "; choose " + string.Join(", ", names[..^1]) + " or " + names[^1]);
    }

    private static bool YesNo(string key, string value) => value.ToLowerInvariant() switch
    {
        "yes" or "true" => true,
        "no" or "false" => false,
        _ => throw Error("'" + value + "' is not a choice for " + key + "; choose yes or no"),
    };

    private static int Number(string key, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw Error(key + " must be a whole number, not '" + value + "'");

    private static string Name(SdkAnswer a) => a.ToString().ToLowerInvariant();

    private static string Example(string key) => key switch
    {
        "privacy" => "privacy=agree",
        "login" => "login=auto",
        "account" => "account=alice",
        "pay" => "pay=success",
        "exit" => "exit=confirm",
        "init" => "init=success",
        "exitdialog" => "exitdialog=no",
        _ => "channel=1",
    };

    private static FormatException Error(string message) => new("SDK script: " + message);
}
