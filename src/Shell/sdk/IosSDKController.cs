using Engine.Core;
using Shell.Startup;

namespace Shell.Sdk;

/// <summary>
/// The scripts' iOS SDK bridge. This is the Android build: every operation does nothing, except
/// <see cref="InitSDK"/>, which lets the start-up chain go on with the version update.
/// </summary>
public sealed class IosSDKController : Component
{
    public void InitSDK() => ProcedureMgr.Instance.Run<UpdateVersion>();

    public void SDKLogin()
    {
    }

    public void SDKLogout()
    {
    }

    public void SDKPay(string url, string orderId, string ext, string price, string desc, string productId)
    {
    }

    public void SDKDashboard()
    {
    }

    public void SDKTrackResourceStarted()
    {
    }

    public void SDKTrackResourceFinished()
    {
    }

    public void SDKTrackStartGame(string serverid)
    {
    }

    public void SDKTrackLevelAchieved(string level)
    {
    }

    public void SDKTrackVipAchieved(string vip)
    {
    }

    public void SDKLoginToServer(string serverId, string serverName, string roleid, string rolename, string lv)
    {
    }

    public void SDKTracking(string trackId, string paraNum, string para1, string para2, string accountId, string roleId, string roleName,
        string roleLv, string vipLv, string serverId, string serverName)
    {
    }

    public void OnLoginCallback(string message)
    {
    }

    public void OnLogoutCallback(string message)
    {
    }

    public void OnPaySuccess(string message)
    {
    }
}
