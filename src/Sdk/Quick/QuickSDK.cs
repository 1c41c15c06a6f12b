using System.Globalization;
using Engine.App;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Runtime;
using Sdk.Dialogs;

namespace Sdk.Quick;

/// <summary>
/// The desktop's channel SDK: start, privacy dialog, login, logout, payment, role reports and the
/// exit dialog. Requests return at once; answers reach the listener on the main thread in a later
/// frame, as the SDK's engine messages do. Dialogs are shown in the game window, or answered at once
/// as the <see cref="SdkScript"/> says. Tokens are never written to the log.
/// </summary>
public sealed class QuickSDK
{
    private static QuickSDK? _instance;

    private readonly List<string> _calls = [];
    private readonly List<RoleReport> _roleReports = [];
    private readonly List<PayRequest> _payments = [];
    private QuickSDKListener? _listener;

    private QuickSDK(SdkScript script)
    {
        Script = script;
    }

    /// <summary>How dialogs are answered; the desktop sets it from its options.</summary>
    public SdkScript Script { get; set; }

    public QuickSDKListener? Listener => _listener;

    /// <summary>Whether <see cref="init"/> has run successfully.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The account logged in, or null.</summary>
    public string? Account { get; private set; }

    /// <summary>Every request made, by operation name, in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public IReadOnlyList<RoleReport> RoleReports => _roleReports;

    public IReadOnlyList<PayRequest> Payments => _payments;

    /// <summary>Raised with the operation name as each request arrives, before it is handled.</summary>
    public event Action<string>? Called;

    public static QuickSDK getInstance() => _instance ??= new QuickSDK(SdkScript.Interactive);

    /// <summary>Sets how the SDK answers (the desktop's --sdk option).</summary>
    public static void Configure(SdkScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        getInstance().Script = script;
    }

    /// <summary>Forgets the SDK and its dialogs; the next <see cref="getInstance"/> starts afresh.</summary>
    public static void Reset(SdkScript? script = null)
    {
        _instance = script is null ? null : new QuickSDK(script);
        SdkDialogs.Reset();
    }

    public void setListener(QuickSDKListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Note("setListener");
        _listener = listener;
    }

    /// <summary>Forgets the listener if it is this one (it is going away); answers then find none until the next is set.</summary>
    public void removeListener(QuickSDKListener listener)
    {
        if (ReferenceEquals(_listener, listener))
        {
            _listener = null;
        }
    }

    /// <summary>Starts the SDK; answers onInitSuccess or onInitFailed.</summary>
    public void init()
    {
        Note("init");
        if (Script.InitSucceeds)
        {
            IsStarted = true;
            Send("onInitSuccess", "");
        }
        else
        {
            Send("onInitFailed", SdkJson.Write(new ErrorMsg { errMsg = "init failed" }));
        }
    }

    /// <summary>Shows the privacy terms; answers onPrivaceAgree or onPrivaceRefuse.</summary>
    public void showPrivace()
    {
        Note("showPrivace");
        if (Script.Privacy == SdkAnswer.Ask)
        {
            SdkDialogs.Show(SdkDialogKind.Privacy, SdkDialogText.PrivacyTitle, SdkDialogText.PrivacyMessage,
                [new("agree", SdkDialogText.Agree), new("refuse", SdkDialogText.Refuse)],
                (_, choice) =>
                {
                    Send(choice == "agree" ? "onPrivaceAgree" : "onPrivaceRefuse", "");
                    return true;
                });
            return;
        }
        SdkDialogs.Answered(SdkDialogKind.Privacy, Script.Privacy);
        Send(Script.Privacy == SdkAnswer.Agree ? "onPrivaceAgree" : "onPrivaceRefuse", "");
    }

    /// <summary>Shows the login; answers onLoginSuccess (onSwitchAccountSuccess for another account than the current one) or onLoginFailed.</summary>
    public void login()
    {
        Note("login");
        if (Script.Login == SdkAnswer.Ask)
        {
            SdkDialogs.Show(SdkDialogKind.Login, Account is null ? SdkDialogText.LoginTitle : SdkDialogText.SwitchTitle,
                SdkDialogText.LoginMessage,
                [new("login", SdkDialogText.LogIn), new("cancel", SdkDialogText.Cancel)],
                (dialog, choice) =>
                {
                    if (choice == "cancel")
                    {
                        Send("onLoginFailed", SdkJson.Write(new ErrorMsg { errMsg = "login cancelled" }));
                        return true;
                    }
                    var name = dialog.Input.Trim();
                    if (name.Length == 0)
                    {
                        dialog.Hint = SdkDialogText.NoAccount;
                        return false;
                    }
                    LogIn(name, Account is not null && Account != name);
                    return true;
                },
                Account ?? Script.Account);
            return;
        }
        SdkDialogs.Answered(SdkDialogKind.Login, Script.Login);
        if (Script.Login == SdkAnswer.Fail)
        {
            Send("onLoginFailed", SdkJson.Write(new ErrorMsg { errMsg = "login failed" }));
            return;
        }
        LogIn(Script.Account, Account is not null && Account != Script.Account);
    }

    /// <summary>The SDK's own account screen: logs another account in and answers onSwitchAccountSuccess.</summary>
    public void switchAccount(string account)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(account);
        Note("switchAccount");
        LogIn(account.Trim(), switched: true);
    }

    /// <summary>Logs the current account out; answers onLogoutSuccess.</summary>
    public void logout()
    {
        Note("logout");
        if (Account is not null)
        {
            Log.Info("[QuickSDK] logout of '" + Account + "'");
        }
        Account = null;
        Send("onLogoutSuccess", "");
    }

    /// <summary>Charges for an order; answers onPaySuccess, onPayFailed or onPayCancel.</summary>
    public void pay(OrderInfo orderInfo, GameRoleInfo gameRoleInfo)
    {
        ArgumentNullException.ThrowIfNull(orderInfo);
        ArgumentNullException.ThrowIfNull(gameRoleInfo);
        Note("pay");
        var order = orderInfo.Copy();
        _payments.Add(new PayRequest(order, gameRoleInfo.Copy()));
        Log.Info("[QuickSDK] pay: " + order.goodsName + " (" + order.goodsID + ") x" + order.count.ToString(CultureInfo.InvariantCulture)
            + ", amount " + order.amount.ToString(CultureInfo.InvariantCulture) + ", game order " + order.cpOrderID);
        if (Script.Pay == SdkAnswer.Ask)
        {
            SdkDialogs.Show(SdkDialogKind.Payment, SdkDialogText.PayTitle, SdkDialogText.PayMessage(order.goodsName, order.goodsDesc, order.amount),
                [new("pay", SdkDialogText.Pay), new("fail", SdkDialogText.PayFail), new("cancel", SdkDialogText.Cancel)],
                (_, choice) =>
                {
                    Paid(order, choice switch { "pay" => SdkAnswer.Success, "fail" => SdkAnswer.Fail, _ => SdkAnswer.Cancel });
                    return true;
                });
            return;
        }
        SdkDialogs.Answered(SdkDialogKind.Payment, Script.Pay);
        Paid(order, Script.Pay);
    }

    public void createRole(GameRoleInfo gameRoleInfo) => Report("createRole", gameRoleInfo);

    public void enterGame(GameRoleInfo gameRoleInfo) => Report("enterGame", gameRoleInfo);

    /// <summary>Shows the channel's exit dialog; a confirmation answers onExitSuccess.</summary>
    public void exit()
    {
        Note("exit");
        if (Script.Exit == SdkAnswer.Ask)
        {
            SdkDialogs.Show(SdkDialogKind.Exit, SdkDialogText.ExitTitle, SdkDialogText.ExitMessage,
                [new("confirm", SdkDialogText.Exit), new("cancel", SdkDialogText.KeepPlaying)],
                (_, choice) =>
                {
                    if (choice == "confirm")
                    {
                        Send("onExitSuccess", "");
                    }
                    return true;
                });
            return;
        }
        SdkDialogs.Answered(SdkDialogKind.Exit, Script.Exit);
        if (Script.Exit == SdkAnswer.Confirm)
        {
            Send("onExitSuccess", "");
        }
    }

    /// <summary>Ends the application.</summary>
    public void exitGame()
    {
        Note("exitGame");
        if (EngineRuntime.CurrentOrNull is not null)
        {
            Application.Quit();
        }
    }

    public bool isChannelHasExitDialog()
    {
        Note("isChannelHasExitDialog");
        return Script.HasExitDialog;
    }

    public int channelType()
    {
        Note("channelType");
        return Script.ChannelType;
    }

    private void LogIn(string account, bool switched)
    {
        var user = new UserInfo { uid = SdkAccounts.UserIdOf(account), userName = account, token = SdkAccounts.NewToken() };
        Account = account;
        Log.Info("[QuickSDK] " + (switched ? "switched to" : "logged in") + " '" + account + "', user id " + user.uid);
        Send(switched ? "onSwitchAccountSuccess" : "onLoginSuccess", SdkJson.Write(user));
    }

    private void Paid(OrderInfo order, SdkAnswer outcome)
    {
        var result = new PayResult { orderId = SdkAccounts.NewOrderId(), cpOrderId = order.cpOrderID, extraParam = order.extrasParams };
        Log.Info("[QuickSDK] payment of game order " + order.cpOrderID + ": " + outcome.ToString().ToLowerInvariant() + ", order " + result.orderId);
        Send(outcome switch { SdkAnswer.Success => "onPaySuccess", SdkAnswer.Fail => "onPayFailed", _ => "onPayCancel" }, SdkJson.Write(result));
    }

    private void Report(string kind, GameRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(role);
        Note(kind);
        _roleReports.Add(new RoleReport(kind, role.Copy()));
        Log.Info("[QuickSDK] " + kind + ": role " + role.gameRoleID + " '" + role.gameRoleName + "' on server " + role.serverID);
    }

    private void Note(string operation)
    {
        _calls.Add(operation);
        Called?.Invoke(operation);
    }

    // The answer travels as an engine message: it is handled on the main thread at the start of
    // the next frame, never inside the request that caused it, by the listener set at that time.
    private void Send(string callback, string payload)
    {
        MainThread.Post(() =>
        {
            var listener = _listener;
            if (EngineObject.IsNull(listener))
            {
                Log.Warning("[QuickSDK] " + callback + " dropped: " + (listener is null ? "no listener set" : "the listener was destroyed"));
                return;
            }
            Deliver(listener!, callback, payload);
        });
    }

    private static void Deliver(QuickSDKListener l, string callback, string payload)
    {
        switch (callback)
        {
            case "onInitSuccess": l.onInitSuccess(payload); break;
            case "onInitFailed": l.onInitFailed(payload); break;
            case "onLoginSuccess": l.onLoginSuccess(payload); break;
            case "onSwitchAccountSuccess": l.onSwitchAccountSuccess(payload); break;
            case "onLoginFailed": l.onLoginFailed(payload); break;
            case "onLogoutSuccess": l.onLogoutSuccess(payload); break;
            case "onPaySuccess": l.onPaySuccess(payload); break;
            case "onPayFailed": l.onPayFailed(payload); break;
            case "onPayCancel": l.onPayCancel(payload); break;
            case "onExitSuccess": l.onExitSuccess(payload); break;
            case "onPrivaceAgree": l.onPrivaceAgree(payload); break;
            case "onPrivaceRefuse": l.onPrivaceRefuse(payload); break;
            default: throw new InvalidOperationException("unknown SDK callback " + callback);
        }
    }
}
