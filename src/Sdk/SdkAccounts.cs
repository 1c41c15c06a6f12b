using System.Security.Cryptography;
using System.Text;

namespace Sdk;

/// <summary>Accounts of the stand-ins: a user id that stays the same for an account name, and fresh tokens.</summary>
public static class SdkAccounts
{
    /// <summary>A stable user id for an account name (16 hexadecimal digits).</summary>
    public static string UserIdOf(string account)
    {
        ArgumentNullException.ThrowIfNull(account);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("account:" + account));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }

    /// <summary>A new random session token (32 hexadecimal digits); a secret, never logged.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A new order id of the stand-in's payment service.</summary>
    public static string NewOrderId() => "SO" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
