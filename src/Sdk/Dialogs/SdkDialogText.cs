namespace Sdk.Dialogs;

/// <summary>The stand-ins' dialog texts, in the game's language as the rest of the start-up speaks it.</summary>
public static class SdkDialogText
{
    public const string PrivacyTitle = "用户协议与隐私政策";
    public const string PrivacyMessage = "请阅读并同意《用户协议》\n和《隐私政策》后开始游戏。\n拒绝将退出游戏。";
    public const string Agree = "同意";
    public const string Refuse = "拒绝";

    public const string LoginTitle = "账号登录";
    public const string SwitchTitle = "登录或切换账号";
    public const string LoginMessage = "请输入账号名：";
    public const string LogIn = "登录";
    public const string NoAccount = "请输入账号名。";

    public const string PayTitle = "支付";
    public const string Pay = "支付";
    public const string PayFail = "支付失败";

    public const string ExitTitle = "退出游戏";
    public const string ExitMessage = "确定要退出游戏吗？";
    public const string Exit = "退出";
    public const string KeepPlaying = "继续游戏";

    public const string Cancel = "取消";

    /// <summary>The payment dialog's message: the goods, their description, the amount.</summary>
    public static string PayMessage(string goods, string description, double amount) =>
        goods + (description.Length > 0 ? " - " + description : "") + "\n金额：" + amount.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
