namespace Shell.App;

/// <summary>Platform names; <see cref="adr"/> is also the platform folder on the CDN and the server-list key.</summary>
public static class PlatformStr
{
    public static readonly string adr = "Android";
    public static readonly string ios = "iOS";
    public static readonly string webGL = "webGL";
    public static readonly string win = "Windows";
}
