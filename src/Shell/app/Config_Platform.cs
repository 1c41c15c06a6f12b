namespace Shell.App;

/// <summary>Platform editions: which channel SDK a build starts.</summary>
public static class Config_Platform
{
    public static readonly string velmora = "velmora";
    public static readonly string dravik = "dravik";
    public static readonly string quick = "quick";
    public static readonly string tolmar = "tolmar";
    public static readonly string cressa = "cressa";
}
