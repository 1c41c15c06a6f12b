using Engine.Diagnostics;
using Engine.Interop;
using Sdk.Dialogs;

namespace Sdk.Java;

/// <summary>
/// The SDK entry object of an Android edition on the desktop: every "_sdk…" method with its
/// argument count, each call recorded with its arguments. A login or logout answers, a frame
/// later on the main thread, through an engine message to the callback object
/// ("OnLoginCallback" / "OnLogoutCallback"). A method of another name or argument count raises
/// as the Java side would.
/// </summary>
public sealed class JavaSdkObject : IJavaObject
{
    private static readonly Dictionary<string, int[]> _methods = new(StringComparer.Ordinal)
    {
        ["_sdkInit"] = [0],
        ["_sdkLogin"] = [0],
        ["_sdkLogout"] = [0],
        ["_sdkPay"] = [0, 5],
        ["_sdkDashboard"] = [0],
        ["_sdkTrackResourceStarted"] = [0],
        ["_sdkTrackResourceFinished"] = [0],
        ["_sdkTrackStartGame"] = [1],
        ["_sdkRoleChange"] = [1],
        ["_sdkTrackLevelAchieved"] = [3],
        ["_sdkTrackVipAchieved"] = [3],
        ["_sdkLoginToServer"] = [2],
        ["_sdkTrackTutorialFinish"] = [2],
        ["_sdkBack"] = [0],
    };

    private readonly List<JavaCall> _calls = [];

    public JavaSdkObject(string name, SdkScript script, string callbackObject)
    {
        Name = name;
        Script = script;
        CallbackObject = callbackObject;
    }

    /// <summary>The Java class the object stands for (for log lines).</summary>
    public string Name { get; }

    public SdkScript Script { get; set; }

    /// <summary>The scene object the login and logout answers are sent to.</summary>
    public string CallbackObject { get; set; }

    public IReadOnlyList<JavaCall> Calls => _calls;

    /// <summary>Raised after each call has been recorded.</summary>
    public event Action<JavaCall>? Called;

    public void ClearCalls() => _calls.Clear();

    public object? Call(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        if (!_methods.TryGetValue(method, out var counts))
        {
            throw new JavaException("java.lang.NoSuchMethodError: no method with name='" + method + "' in class " + Name);
        }
        if (Array.IndexOf(counts, args.Length) < 0 || args.Any(a => a is not null and not string))
        {
            throw new JavaException("java.lang.NoSuchMethodError: no method with name='" + method + "' and signature ("
                + string.Join(",", args.Select(a => a?.GetType().Name ?? "null")) + ") in class " + Name);
        }
        var call = new JavaCall(method, args.Select(a => (string?)a).ToArray());
        _calls.Add(call);
        Called?.Invoke(call);
        switch (method)
        {
            case "_sdkLogin":
                Login();
                break;
            case "_sdkLogout":
                Log.Info("[" + Name + "] logout");
                JavaMessages.Send(CallbackObject, "OnLogoutCallback", "1");
                break;
        }
        return null;
    }

    private void Login()
    {
        if (Script.Login != SdkAnswer.Ask)
        {
            SdkDialogs.Answered(SdkDialogKind.Login, Script.Login);
            if (Script.Login == SdkAnswer.Fail)
            {
                JavaMessages.Send(CallbackObject, "OnLoginCallback", "2;login failed");
            }
            else
            {
                LoggedIn(Script.Account);
            }
            return;
        }
        SdkDialogs.Show(SdkDialogKind.Login, SdkDialogText.LoginTitle, SdkDialogText.LoginMessage,
            [new("login", SdkDialogText.LogIn), new("cancel", SdkDialogText.Cancel)],
            (dialog, choice) =>
            {
                if (choice == "cancel")
                {
                    JavaMessages.Send(CallbackObject, "OnLoginCallback", "2;login cancelled");
                    return true;
                }
                var name = dialog.Input.Trim();
                if (name.Length == 0)
                {
                    dialog.Hint = SdkDialogText.NoAccount;
                    return false;
                }
                LoggedIn(name);
                return true;
            },
            Script.Account);
    }

    private void LoggedIn(string account)
    {
        var uid = SdkAccounts.UserIdOf(account);
        Log.Info("[" + Name + "] logged in '" + account + "', user id " + uid);
        JavaMessages.Send(CallbackObject, "OnLoginCallback", "1;" + uid + ";" + SdkAccounts.NewToken());
    }
}
