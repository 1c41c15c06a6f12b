using Engine.Diagnostics;
using Engine.Storage;
using Sdk;
using Sdk.Dialogs;
using Sdk.Quick;
using Shell.Sdk;
using Shell.Startup;

namespace Shell.Tests.Sdk;

[Collection("engine")]
public sealed class QuickControllerTests
{
    private static readonly string[] RoleArgs =
        ["100", "42", "7", "Ann", "Guild", "s1", "Server One", "3", "1700000000", "f", "999", "g9", "p2", "Mage"];

    [Fact]
    public void Without_an_answer_yet_the_privacy_dialog_comes_first_and_agreeing_stores_1_before_the_SDK_starts()
    {
        using var shell = new SdkShell("privacy=ask", procedures: typeof(UpdateVersion));
        Assert.False(Settings.HasKey(QuickController.PrivacyKey));
        int? storedAtInit = null;
        shell.Sdk.Called += op =>
        {
            if (op == "init")
            {
                storedAtInit = Settings.GetInt(QuickController.PrivacyKey, -1);
            }
        };

        shell.Quick.SDKPrivace();
        shell.Frame(3);
        var dialog = SdkDialogs.Current!;
        Assert.Equal(SdkDialogKind.Privacy, dialog.Kind);
        Assert.DoesNotContain("init", shell.Sdk.Calls);
        Assert.Equal(0, shell.UpdateVersionRuns);

        dialog.Choose("agree");
        shell.Frame(3);
        Assert.Equal(1, storedAtInit);
        Assert.Equal(1, Settings.GetInt(QuickController.PrivacyKey));
        Assert.Equal(1, shell.UpdateVersionRuns);
        Assert.IsType<UpdateVersion>(ProcedureMgr.Instance.Current);
        Assert.Contains(("----初始化成功", LogKind.Info), shell.Lines);
    }

    [Fact]
    public void Once_agreed_there_is_no_dialog_and_each_SDKInit_runs_the_version_update_again()
    {
        using var shell = new SdkShell("privacy=ask", procedures: typeof(UpdateVersion));
        Settings.SetInt(QuickController.PrivacyKey, 1);
        shell.Quick.SDKPrivace();
        shell.Frame(2);
        Assert.Empty(SdkDialogs.Shown);
        Assert.Equal(["init"], shell.Sdk.Calls.Where(c => c != "setListener"));
        Assert.Equal(1, shell.UpdateVersionRuns);

        shell.Quick.SDKInit();
        Assert.Equal(2, shell.UpdateVersionRuns);
    }

    [Fact]
    public void Refusing_the_privacy_terms_quits_and_stores_nothing()
    {
        using var shell = new SdkShell("privacy=refuse", procedures: typeof(UpdateVersion));
        shell.Quick.SDKPrivace();
        shell.Frame();
        Assert.True(shell.Engine.Runtime.QuitRequested);
        Assert.False(Settings.HasKey(QuickController.PrivacyKey));
        Assert.DoesNotContain("init", shell.Sdk.Calls);
        Assert.Equal(0, shell.UpdateVersionRuns);
    }

    [Fact]
    public void Login_logout_and_account_switch_reach_the_scripts_as_flat_strings_and_the_token_stays_out_of_the_log()
    {
        using var shell = new SdkShell("login=auto,account=alice");
        shell.Quick.SDKLogin();
        shell.Frame();
        shell.Sdk.switchAccount("bob");
        shell.Quick.SDKLogout();
        shell.Frame();
        shell.Sdk.Script = SdkScript.Parse("login=fail");
        shell.Quick.SDKLogin();
        shell.Frame();

        var got = shell.Got;
        Assert.Equal(4, got.Length);
        var alice = SdkAccounts.UserIdOf("alice");
        var bob = SdkAccounts.UserIdOf("bob");
        Assert.Matches("^login 1;" + alice + ";[0-9a-f]{32}$", got[0]);
        Assert.Matches("^logout " + bob + ";[0-9a-f]{32}$", got[1]);
        Assert.Equal("logout 1", got[2]);
        Assert.Equal("login 2;login failed", got[3]);

        Assert.Contains(("----登录成功  userId...." + alice, LogKind.Info), shell.Lines);
        Assert.Contains(("----切换账号成功  userId...." + bob, LogKind.Info), shell.Lines);
        Assert.Contains(("----登出成功", LogKind.Info), shell.Lines);
        Assert.Contains(("----登录失败", LogKind.Info), shell.Lines);
        foreach (var token in new[] { got[0].Split(';')[2], got[1].Split(';')[1] })
        {
            Assert.DoesNotContain(shell.Lines, l => l.Condition.Contains(token));
        }
    }

    [Theory]
    [InlineData("pay=success", "1", "----支付成功  orderId....")]
    [InlineData("pay=fail", "2", "----支付失败  orderId....")]
    [InlineData("pay=cancel", "3", "----支付取消  orderId....")]
    public void Every_payment_outcome_goes_to_the_one_payment_global_told_apart_by_its_code(string script, string code, string logStart)
    {
        using var shell = new SdkShell(script);
        shell.Quick.SDKPay("g1", "Gems", "60 gems", "个", "ext-9", 60, 6.99f, 0.1f, "https://cb.example/pay", "cp-1",
            "100", "42", "7", "Ann", "Guild", "s1", "Server One", "3", "1700000000");
        shell.Frame();

        var request = shell.Sdk.Payments.Single();
        var order = request.Order;
        Assert.Equal(("g1", "Gems", "60 gems", "个", "ext-9", 60), (order.goodsID, order.goodsName, order.goodsDesc, order.quantifier, order.extrasParams, order.count));
        Assert.Equal(((double)6.99f, (double)0.1f), (order.amount, order.price));
        Assert.Equal(("https://cb.example/pay", "cp-1"), (order.callbackUrl, order.cpOrderID));
        var role = request.Role;
        Assert.Equal(["100", "42", "7", "Ann", "Guild", "s1", "Server One", "3", "1700000000"],
            [role.gameRoleBalance, role.gameRoleID, role.gameRoleLevel, role.gameRoleName, role.partyName, role.serverID, role.serverName, role.vipLevel, role.roleCreateTime]);
        Assert.Equal(["", "", "", "", "", "", "", ""],
            [role.gameRoleGender, role.gameRolePower, role.partyId, role.professionId, role.profession, role.partyRoleId, role.partyRoleName, role.friendlist]);

        var sdkOrder = shell.Got.Single();
        Assert.Matches("^pay " + code + ";SO[0-9A-F]{16};cp-1;ext-9$", sdkOrder);
        var orderId = sdkOrder.Split(';')[1];
        Assert.Contains((logStart + orderId + "  cpOrderId....cp-1  cpOrderId....ext-9", LogKind.Info), shell.Lines);
    }

    [Fact]
    public void Role_reports_fill_every_field_repeat_the_role_as_party_role_and_list_no_friends()
    {
        using var shell = new SdkShell();
        var a = RoleArgs;
        shell.Quick.ToCreateRole(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13]);
        shell.Quick.ToEnterGame(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13]);
        shell.Quick.ToUpdateRole(a[0], a[1], "8", a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13]);

        Assert.Equal(["createRole", "enterGame", "enterGame"], shell.Sdk.RoleReports.Select(r => r.Kind));
        var r = shell.Sdk.RoleReports[0].Role;
        Assert.Equal(["100", "42", "7", "Ann", "Guild", "s1", "Server One", "3", "1700000000", "f", "999", "g9", "p2", "Mage", "42", "Ann", "无"],
            [r.gameRoleBalance, r.gameRoleID, r.gameRoleLevel, r.gameRoleName, r.partyName, r.serverID, r.serverName, r.vipLevel,
             r.roleCreateTime, r.gameRoleGender, r.gameRolePower, r.partyId, r.professionId, r.profession, r.partyRoleId, r.partyRoleName, r.friendlist]);
        Assert.Equal("8", shell.Sdk.RoleReports[2].Role.gameRoleLevel);

        var debug = shell.Lines.Where(l => l.Condition.StartsWith("gameRoleInfo.", StringComparison.Ordinal)).Select(l => l.Condition).ToList();
        Assert.Equal(3 * 17, debug.Count);
        Assert.Contains("gameRoleInfo.gameRoleID ..42", debug);
        Assert.Contains("gameRoleInfo.friendlist ..无", debug);
        Assert.Contains("gameRoleInfo.partyRoleName ..Ann", debug);
    }

    [Fact]
    public void The_exit_dialog_confirmation_ends_the_game_and_the_channel_queries_pass_through()
    {
        using var shell = new SdkShell("exit=ask,exitdialog=no,channel=12");
        Assert.False(shell.Quick.HasExtDialog());
        Assert.Equal(12, shell.Quick.GetChennel());
        shell.Quick.QuickExit();
        SdkDialogs.Current!.Choose("confirm");
        Assert.False(shell.Engine.Runtime.QuitRequested);
        shell.Frame();
        Assert.Contains("exitGame", shell.Sdk.Calls);
        Assert.True(shell.Engine.Runtime.QuitRequested);
    }
}
