namespace Packer;

/// <summary>An explicit grouping rule: every asset whose address starts with Prefix goes to the bundle Bundle.</summary>
public sealed record GroupRule(string Prefix, string Bundle)
{
    /// <summary>Reads "PREFIX=NAME".</summary>
    public static GroupRule Parse(string text)
    {
        var eq = text.LastIndexOf('=');
        if (eq <= 0 || eq == text.Length - 1)
        {
            throw new FormatException("a grouping rule is written PREFIX=BUNDLE, not '" + text + "'");
        }
        return new GroupRule(text[..eq], text[(eq + 1)..]);
    }
}
