using Engine.App;
using Engine.Diagnostics;
using Engine.Storage;
using Sdk.Quick;
using Shell.App;
using Shell.Script;

namespace Shell.Sdk;

/// <summary>
/// The shell's one bridge to the channel SDK: starts it during start-up (after its privacy dialog
/// where the channel needs one), offers the scripts login, logout, payment, role reports and exit,
/// and relays the SDK's answers to the scripts as ";"-joined strings. Payments are relayed as the
/// SDK reports them; nothing here checks them.
/// </summary>
public sealed class QuickController : QuickSDKListener
{
    /// <summary>The setting that records the player's agreement to the SDK's privacy terms (1 once agreed).</summary>
    public const string PrivacyKey = "QuickPrivace";

    public static QuickController? Instance;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame() => QuickSDK.getInstance().setListener(this);

    // A restart destroys the controller with the boot scene's root: the SDK must not keep answering it.
    protected override void OnDestroyed() => QuickSDK.getInstance().removeListener(this);

    /// <summary>Starts the SDK, then lets the start-up chain go on with the version update.</summary>
    public void SDKInit()
    {
        Log.Info("----- QuickSDK SDKInit");
        QuickSDK.getInstance().init();
        var main = Provider.ScriptRoot?.GetComponent<Main>()
            ?? throw new InvalidOperationException("no Main on the script root: the start-up chain cannot go on");
        main.OnReady();
    }

    /// <summary>Shows the SDK's privacy dialog until the player has agreed once; after that starts the SDK at once.</summary>
    public void SDKPrivace()
    {
        if (Settings.GetInt(PrivacyKey, 0) != 1)
        {
            QuickSDK.getInstance().showPrivace();
            return;
        }
        SDKInit();
    }

    public void SDKLogin()
    {
        Log.Info("----- QuickSDK SDKLogin");
        QuickSDK.getInstance().login();
    }

    public void SDKLogout()
    {
        Log.Info("----- QuickSDK SDKLogout");
        QuickSDK.getInstance().logout();
    }

    public void QuickExit()
    {
        Log.Info("----- QuickSDK QuickExit");
        QuickSDK.getInstance().exit();
    }

    public bool HasExtDialog() => QuickSDK.getInstance().isChannelHasExitDialog();

    public int GetChennel() => QuickSDK.getInstance().channelType();

    public void ToCreateRole(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string professionId, string profession) =>
        QuickSDK.getInstance().createRole(Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession));

    public void ToEnterGame(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string professionId, string profession) =>
        QuickSDK.getInstance().enterGame(Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession));

    // The SDK's enter-game report serves as the role update as well.
    public void ToUpdateRole(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string professionId, string profession) =>
        QuickSDK.getInstance().enterGame(Role(blance, roleid, rolelv, rolename, guildname, serverid, servername, viplv, time, gender, power, guildid, professionId, profession));

    public void SDKPay(string goodsid, string goodsName, string goodsDesc, string quantifier, string ext, int count, float amount, float price,
        string url, string orderid, string blance, string roleid, string rolelv, string rolename, string guildname, string serverid,
        string servername, string viplv, string time)
    {
        var order = new OrderInfo
        {
            goodsID = goodsid,
            goodsName = goodsName,
            goodsDesc = goodsDesc,
            quantifier = quantifier,
            extrasParams = ext,
            count = count,
            amount = amount,
            price = price,
            callbackUrl = url,
            cpOrderID = orderid,
        };
        var role = new GameRoleInfo
        {
            gameRoleBalance = blance,
            gameRoleID = roleid,
            gameRoleLevel = rolelv,
            gameRoleName = rolename,
            partyName = guildname,
            serverID = serverid,
            serverName = servername,
            vipLevel = viplv,
            roleCreateTime = time,
        };
        Log.Info("----- QuickSDK SDKPay goodsID .." + goodsid + " cpOrderID .." + orderid + " amount .." + amount + " count .." + count);
        QuickSDK.getInstance().pay(order, role);
    }

    public override void onInitSuccess() => Log.Info("----初始化成功");

    public override void onInitFailed(ErrorMsg message) => Log.Info("----初始化失败");

    public override void onLoginSuccess(UserInfo userInfo)
    {
        // The token is a secret for the game server: it goes to the scripts and nowhere else.
        Log.Info("----登录成功  userId...." + userInfo.uid);
        LuaCaller.Instance.CallSDKLogin("1;" + userInfo.uid + ";" + userInfo.token);
    }

    public override void onSwitchAccountSuccess(UserInfo userInfo)
    {
        Log.Info("----切换账号成功  userId...." + userInfo.uid);
        LuaCaller.Instance.CallSDKLogout(userInfo.uid + ";" + userInfo.token);
    }

    public override void onLoginFailed(ErrorMsg errMsg)
    {
        Log.Info("----登录失败");
        LuaCaller.Instance.CallSDKLogin("2;" + errMsg.errMsg);
    }

    public override void onLogoutSuccess()
    {
        Log.Info("----登出成功");
        LuaCaller.Instance.CallSDKLogout("1");
    }

    public override void onSucceed(string infos)
    {
    }

    public override void onFailed(ErrorMsg message)
    {
    }

    public override void onPaySuccess(PayResult payResult)
    {
        Log.Info("----支付成功  orderId...." + PayLine(payResult));
        LuaCaller.Instance.CallSDKPaySuccess("1;" + PayFields(payResult));
    }

    public override void onPayFailed(PayResult payResult)
    {
        Log.Info("----支付失败  orderId...." + PayLine(payResult));
        LuaCaller.Instance.CallSDKPaySuccess("2;" + PayFields(payResult));
    }

    public override void onPayCancel(PayResult payResult)
    {
        Log.Info("----支付取消  orderId...." + PayLine(payResult));
        LuaCaller.Instance.CallSDKPaySuccess("3;" + PayFields(payResult));
    }

    public override void onExitSuccess() => QuickSDK.getInstance().exitGame();

    public override void onPrivaceAgree()
    {
        Settings.SetInt(PrivacyKey, 1);
        SDKInit();
    }

    public override void onPrivaceRefuse() => Application.Quit();

    private static string PayLine(PayResult r) => r.orderId + "  cpOrderId...." + r.cpOrderId + "  cpOrderId...." + r.extraParam;

    private static string PayFields(PayResult r) => r.orderId + ";" + r.cpOrderId + ";" + r.extraParam;

    private static GameRoleInfo Role(string blance, string roleid, string rolelv, string rolename, string guildname, string serverid, string servername,
        string viplv, string time, string gender, string power, string guildid, string professionId, string profession)
    {
        var info = new GameRoleInfo
        {
            gameRoleBalance = blance,
            gameRoleID = roleid,
            gameRoleLevel = rolelv,
            gameRoleName = rolename,
            partyName = guildname,
            serverID = serverid,
            serverName = servername,
            vipLevel = viplv,
            roleCreateTime = time,
            gameRoleGender = gender,
            gameRolePower = power,
            partyId = guildid,
            professionId = professionId,
            profession = profession,
            partyRoleId = roleid,
            partyRoleName = rolename,
            friendlist = "无",
        };
        Log.Info("gameRoleInfo.gameRoleBalance .." + info.gameRoleBalance);
        Log.Info("gameRoleInfo.gameRoleID .." + info.gameRoleID);
        Log.Info("gameRoleInfo.gameRoleLevel .." + info.gameRoleLevel);
        Log.Info("gameRoleInfo.gameRoleName .." + info.gameRoleName);
        Log.Info("gameRoleInfo.partyName .." + info.partyName);
        Log.Info("gameRoleInfo.serverID .." + info.serverID);
        Log.Info("gameRoleInfo.serverName .." + info.serverName);
        Log.Info("gameRoleInfo.vipLevel .." + info.vipLevel);
        Log.Info("gameRoleInfo.roleCreateTime .." + info.roleCreateTime);
        Log.Info("gameRoleInfo.gameRoleGender .." + info.gameRoleGender);
        Log.Info("gameRoleInfo.gameRolePower .." + info.gameRolePower);
        Log.Info("gameRoleInfo.partyId .." + info.partyId);
        Log.Info("gameRoleInfo.professionId .." + info.professionId);
        Log.Info("gameRoleInfo.profession .." + info.profession);
        Log.Info("gameRoleInfo.partyRoleId .." + info.partyRoleId);
        Log.Info("gameRoleInfo.partyRoleName .." + info.partyRoleName);
        Log.Info("gameRoleInfo.friendlist .." + info.friendlist);
        return info;
    }
}
