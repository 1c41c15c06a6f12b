using Engine.Core;

namespace Sdk.Quick;

/// <summary>
/// Receives the SDK's answers. The SDK delivers each answer as an engine message: on the main
/// thread, in a frame after the request, to the message form of the callback (the overload taking
/// the message's payload, a JSON object of the record), which reads the payload and calls the typed
/// callback below. Only one listener is set at a time (<see cref="QuickSDK.setListener"/>).
/// </summary>
public abstract class QuickSDKListener : Component
{
    /// <summary>The SDK has started.</summary>
    public abstract void onInitSuccess();

    public abstract void onInitFailed(ErrorMsg message);

    public abstract void onLoginSuccess(UserInfo userInfo);

    /// <summary>The player logged in with another account from the SDK's own screens.</summary>
    public abstract void onSwitchAccountSuccess(UserInfo userInfo);

    public abstract void onLoginFailed(ErrorMsg errMsg);

    public abstract void onLogoutSuccess();

    /// <summary>A generic extension call succeeded; its payload is the channel's own text.</summary>
    public abstract void onSucceed(string infos);

    public abstract void onFailed(ErrorMsg message);

    public abstract void onPaySuccess(PayResult payResult);

    public abstract void onPayFailed(PayResult payResult);

    public abstract void onPayCancel(PayResult payResult);

    /// <summary>The player confirmed the channel's exit dialog.</summary>
    public abstract void onExitSuccess();

    public abstract void onPrivaceAgree();

    public abstract void onPrivaceRefuse();

    // The message forms: what the engine message carries, turned into the typed callbacks.
    public void onInitSuccess(string message) => onInitSuccess();

    public void onInitFailed(string message) => onInitFailed(SdkJson.Read<ErrorMsg>(message));

    public void onLoginSuccess(string message) => onLoginSuccess(SdkJson.Read<UserInfo>(message));

    public void onSwitchAccountSuccess(string message) => onSwitchAccountSuccess(SdkJson.Read<UserInfo>(message));

    public void onLoginFailed(string message) => onLoginFailed(SdkJson.Read<ErrorMsg>(message));

    public void onLogoutSuccess(string message) => onLogoutSuccess();

    public void onFailed(string message) => onFailed(SdkJson.Read<ErrorMsg>(message));

    public void onPaySuccess(string message) => onPaySuccess(SdkJson.Read<PayResult>(message));

    public void onPayFailed(string message) => onPayFailed(SdkJson.Read<PayResult>(message));

    public void onPayCancel(string message) => onPayCancel(SdkJson.Read<PayResult>(message));

    public void onExitSuccess(string message) => onExitSuccess();

    public void onPrivaceAgree(string message) => onPrivaceAgree();

    public void onPrivaceRefuse(string message) => onPrivaceRefuse();
}
