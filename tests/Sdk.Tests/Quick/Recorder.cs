using Sdk.Quick;

namespace Sdk.Tests.Quick;

/// <summary>A listener that writes down each answer as "callback: details".</summary>
public sealed class Recorder : QuickSDKListener
{
    public List<string> Got { get; } = [];

    public List<UserInfo> Users { get; } = [];

    public List<PayResult> Payments { get; } = [];

    public override void onInitSuccess() => Got.Add("onInitSuccess");

    public override void onInitFailed(ErrorMsg message) => Got.Add("onInitFailed: " + message.errMsg);

    public override void onLoginSuccess(UserInfo userInfo) => User("onLoginSuccess", userInfo);

    public override void onSwitchAccountSuccess(UserInfo userInfo) => User("onSwitchAccountSuccess", userInfo);

    public override void onLoginFailed(ErrorMsg errMsg) => Got.Add("onLoginFailed: " + errMsg.errMsg);

    public override void onLogoutSuccess() => Got.Add("onLogoutSuccess");

    public override void onSucceed(string infos) => Got.Add("onSucceed: " + infos);

    public override void onFailed(ErrorMsg message) => Got.Add("onFailed: " + message.errMsg);

    public override void onPaySuccess(PayResult payResult) => Pay("onPaySuccess", payResult);

    public override void onPayFailed(PayResult payResult) => Pay("onPayFailed", payResult);

    public override void onPayCancel(PayResult payResult) => Pay("onPayCancel", payResult);

    public override void onExitSuccess() => Got.Add("onExitSuccess");

    public override void onPrivaceAgree() => Got.Add("onPrivaceAgree");

    public override void onPrivaceRefuse() => Got.Add("onPrivaceRefuse");

    private void User(string callback, UserInfo u)
    {
        Users.Add(u);
        Got.Add(callback + ": " + u.userName);
    }

    private void Pay(string callback, PayResult r)
    {
        Payments.Add(r);
        Got.Add(callback + ": " + r.cpOrderId + " " + r.extraParam);
    }
}
