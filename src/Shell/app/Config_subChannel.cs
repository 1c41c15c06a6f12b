namespace Shell.App;

/// <summary>Sub-channel identifiers; the sub-channel names the build's folder on the CDN.</summary>
public static class Config_subChannel
{
    public static readonly string velmora = "velmora";
    public static readonly string rlm07 = "rlm07";
}
