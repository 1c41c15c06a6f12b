namespace Packer;

/// <summary>One entry of the server list the shell reads at start-up (the field names are the JSON keys).</summary>
public sealed record ServerEntry(string Platform, string ServerIp, int ServerType, bool IsOpenHotfix, int TexNum, string UseTex);
