namespace Shell.Startup;

/// <summary>One entry of the CDN's server list; the JSON keys are exactly these field names.</summary>
public sealed class ServerInfo
{
    /// <summary>The platform the entry is for, compared with "Android".</summary>
    public string? Platform;

    public string? ServerIp;

    /// <summary>1: no hot update, bare loading bars.</summary>
    public int ServerType;

    public bool IsOpenHotfix;

    public int TexNum;

    public string? UseTex;
}
