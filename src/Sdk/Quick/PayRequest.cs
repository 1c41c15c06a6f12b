namespace Sdk.Quick;

/// <summary>A payment the SDK was asked for, with copies of the order and the role as they were sent.</summary>
public sealed record PayRequest(OrderInfo Order, GameRoleInfo Role);
