namespace Sdk.Quick;

/// <summary>The player's role, as the game reports it to the SDK.</summary>
public sealed class GameRoleInfo
{
    public string serverName = "";
    public string serverID = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string profession = "";
    public string gameRoleGender = "";
    public string gameRolePower = "";
    public string partyId = "";
    public string professionId = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";

    internal GameRoleInfo Copy() => (GameRoleInfo)MemberwiseClone();
}
