namespace Sdk.Quick;

/// <summary>The user the SDK logged in. <see cref="token"/> is a secret for the game server only.</summary>
public sealed class UserInfo
{
    public string uid = "";
    public string userName = "";
    public string token = "";
}
