using Engine.Input;
using Engine.Interop;
using Sdk;
using Shell.App;
using Shell.Sdk;
using Shell.Startup;

namespace Shell.Tests.Sdk;

[Collection("engine")]
public sealed class AndroidSDKControllerTests
{
    [Fact]
    public void Edition_tolmar_takes_the_sdk_from_the_main_activity_starts_it_and_goes_on_once()
    {
        using var shell = new SdkShell(procedures: typeof(UpdateVersion));
        var android = shell.Android;
        android.Edition = Config_Platform.tolmar;
        android.InitSDK();
        Assert.Equal([Engine.App.Application.Identifier + ".MainActivity.getInstance()", "_sdkInit()"], SdkStandIns.Journal);
        Assert.Same(SdkStandIns.EditionSdk, android.andrJO!.Target);
        Assert.Equal(1, shell.UpdateVersionRuns);
        Assert.IsType<UpdateVersion>(ProcedureMgr.Instance.Current);
    }

    [Fact]
    public void Edition_cressa_uses_the_current_activity_without_starting_it_and_forwards_each_back_press_once()
    {
        var input = new ScriptedInput()
            .KeyPress(3, Key.Escape)
            .At(5, s => s.PressKey(Key.Return)).At(9, s => s.ReleaseKey(Key.Return))
            .KeyPress(11, Key.Space);
        using var shell = new SdkShell(input: input, procedures: typeof(UpdateVersion));
        var android = shell.Android;
        android.Edition = Config_Platform.cressa;
        android.InitSDK();
        Assert.Same(SdkStandIns.CurrentActivity, android.andrJO!.Target);
        Assert.DoesNotContain(SdkStandIns.Journal, c => c.StartsWith("_sdkInit", StringComparison.Ordinal));
        Assert.Equal(1, shell.UpdateVersionRuns);

        shell.Frame(12);
        Assert.Equal(["_sdkBack()", "_sdkBack()"], SdkStandIns.CurrentActivity!.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void In_edition_cressa_back_presses_before_the_SDK_is_up_raise_nothing_and_later_ones_reach_it()
    {
        var input = new ScriptedInput().KeyPress(3, Key.Escape).KeyPress(5, Key.Return).KeyPress(10, Key.Escape);
        using var shell = new SdkShell(input: input, procedures: typeof(UpdateVersion));
        var android = shell.Android;
        android.Edition = Config_Platform.cressa;
        shell.Frame(6);
        Assert.DoesNotContain(shell.Lines, l => l.Kind == Engine.Diagnostics.LogKind.Exception);
        Assert.Empty(SdkStandIns.CurrentActivity!.Calls);

        android.InitSDK();
        shell.Frame(5);
        Assert.Equal(["_sdkBack()"], SdkStandIns.CurrentActivity.Calls.Select(c => c.ToString()));
        Assert.DoesNotContain(shell.Lines, l => l.Kind == Engine.Diagnostics.LogKind.Exception);
    }

    [Fact]
    public void Other_editions_set_no_sdk_object_ignore_the_back_button_and_refuse_to_forward()
    {
        using var shell = new SdkShell(input: new ScriptedInput().KeyPress(3, Key.Escape), procedures: typeof(UpdateVersion));
        var android = shell.Android;
        android.Edition = Config_Platform.dravik;
        android.InitSDK();
        Assert.Null(android.andrJO);
        Assert.Equal(1, shell.UpdateVersionRuns);
        shell.Frame(4);
        Assert.Empty(SdkStandIns.Journal);
        Assert.Throws<InvalidOperationException>(() => android.SDKLogin());
        Assert.Empty(SdkStandIns.Journal);

        // The iOS bridge of an Android build only lets the chain go on.
        Engine.Core.SceneObject.Find("SDKControl")!.GetComponent<IosSDKController>()!.InitSDK();
        Assert.Equal(2, shell.UpdateVersionRuns);
    }

    public static TheoryData<string, string> Forwards => new()
    {
        { "SDKInit", "_sdkInit()" },
        { "SDKLogout", "_sdkLogout()" },
        { "SDKPay", "_sdkPay()" },
        { "SDKPay5", "_sdkPay(o1,https://cb,6,Gems,x)" },
        { "SDKDashboard", "_sdkDashboard()" },
        { "SDKTrackResourceStarted", "_sdkTrackResourceStarted()" },
        { "SDKTrackResourceFinished", "_sdkTrackResourceFinished()" },
        { "SDKTrackStartGame", "_sdkTrackStartGame(7)" },
        { "SDKTrackRoleChange", "_sdkRoleChange(role-json)" },
        { "SDKTrackLevelAchieved", "_sdkTrackLevelAchieved(42,7,30)" },
        { "SDKTrackVipAchieved", "_sdkTrackVipAchieved(42,7,5)" },
        { "SDKLoginToServer", "_sdkLoginToServer(7,42)" },
        { "SDKTrackTutorialFinish", "_sdkTrackTutorialFinish(42,7)" },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void Each_request_becomes_its_java_call_with_the_arguments_in_the_java_order(string operation, string expected)
    {
        using var shell = new SdkShell(procedures: typeof(UpdateVersion));
        var android = shell.Android;
        android.Edition = Config_Platform.tolmar;
        android.InitSDK();
        SdkStandIns.EditionSdk!.ClearCalls();
        Action call = operation switch
        {
            "SDKInit" => android.SDKInit,
            "SDKLogout" => android.SDKLogout,
            "SDKPay" => android.SDKPay,
            "SDKPay5" => () => android.SDKPay("o1", "https://cb", "6", "Gems", "x"),
            "SDKDashboard" => android.SDKDashboard,
            "SDKTrackResourceStarted" => android.SDKTrackResourceStarted,
            "SDKTrackResourceFinished" => android.SDKTrackResourceFinished,
            "SDKTrackStartGame" => () => android.SDKTrackStartGame("7"),
            "SDKTrackRoleChange" => () => android.SDKTrackRoleChange("role-json"),
            "SDKTrackLevelAchieved" => () => android.SDKTrackLevelAchieved("42", "7", "30"),
            "SDKTrackVipAchieved" => () => android.SDKTrackVipAchieved("42", "7", "5"),
            "SDKLoginToServer" => () => android.SDKLoginToServer("7", "42"),
            _ => () => android.SDKTrackTutorialFinish("7", "42"),
        };
        call();
        Assert.Equal([expected], SdkStandIns.EditionSdk.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Login_and_logout_answers_from_the_java_side_reach_the_scripts_unchanged()
    {
        using var shell = new SdkShell("login=auto,account=alice", procedures: typeof(UpdateVersion));
        var android = shell.Android;
        android.Edition = Config_Platform.tolmar;
        android.InitSDK();
        android.SDKLogin();
        JavaMessages.Send("SDKControl", "OnLogoutCallback", "0;a;b;c");
        Assert.Empty(shell.Got);
        shell.Frame();
        Assert.Equal(2, shell.Got.Length);
        Assert.Matches("^login 1;" + SdkAccounts.UserIdOf("alice") + ";[0-9a-f]{32}$", shell.Got[0]);
        Assert.Equal("logout 0;a;b;c", shell.Got[1]);
    }
}
