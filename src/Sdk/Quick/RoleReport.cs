namespace Sdk.Quick;

/// <summary>A role report the SDK received: "createRole" or "enterGame", with a copy of the role as it was sent.</summary>
public sealed record RoleReport(string Kind, GameRoleInfo Role);
