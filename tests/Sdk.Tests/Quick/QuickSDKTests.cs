using Engine.Core;
using Sdk.Dialogs;
using Sdk.Quick;

namespace Sdk.Tests.Quick;

[Collection("engine")]
public sealed class QuickSDKTests : IDisposable
{
    private readonly SdkEngine _engine = new();
    private readonly Recorder _listener;

    public QuickSDKTests()
    {
        _listener = new SceneObject("QuickListener").AddComponent<Recorder>();
    }

    public void Dispose() => _engine.Dispose();

    private static QuickSDK Sdk(string script)
    {
        QuickSDK.Reset(SdkScript.Parse(script));
        return QuickSDK.getInstance();
    }

    private List<string> NextFrame()
    {
        _engine.Runtime.RunFrame();
        var got = _listener.Got.ToList();
        _listener.Got.Clear();
        return got;
    }

    [Fact]
    public void Answers_reach_the_listener_on_a_later_frame_never_inside_the_request()
    {
        var sdk = Sdk("init=success");
        sdk.init();
        sdk.setListener(_listener);
        Assert.Empty(_listener.Got);
        Assert.Equal(["onInitSuccess"], NextFrame());
        Assert.True(sdk.IsStarted);

        Sdk("init=fail").setListener(_listener);
        QuickSDK.getInstance().init();
        Assert.Equal(["onInitFailed: init failed"], NextFrame());
        Assert.False(QuickSDK.getInstance().IsStarted);
        Assert.Equal(["setListener", "init"], QuickSDK.getInstance().Calls);
    }

    [Fact]
    public void An_answer_for_a_destroyed_listener_is_dropped_with_a_warning()
    {
        var sdk = Sdk("");
        sdk.setListener(_listener);
        sdk.logout();
        SceneObject.DestroyNow(_listener.SceneObject);
        _engine.Runtime.RunFrame();
        Assert.Empty(_listener.Got);
        Assert.Contains("[QuickSDK] onLogoutSuccess dropped: the listener was destroyed", _engine.LogLines);
    }

    [Theory]
    [InlineData("privacy=agree", "onPrivaceAgree")]
    [InlineData("privacy=refuse", "onPrivaceRefuse")]
    public void A_scripted_privacy_dialog_counts_as_shown_and_answers(string script, string expected)
    {
        var sdk = Sdk(script);
        sdk.setListener(_listener);
        sdk.showPrivace();
        Assert.Equal([SdkDialogKind.Privacy], SdkDialogs.Shown);
        Assert.Null(SdkDialogs.Current);
        Assert.Equal([expected], NextFrame());
    }

    [Fact]
    public void The_privacy_dialog_waits_for_the_player()
    {
        var sdk = Sdk("privacy=ask");
        sdk.setListener(_listener);
        sdk.showPrivace();
        var dialog = SdkDialogs.Current!;
        Assert.Equal(SdkDialogKind.Privacy, dialog.Kind);
        Assert.Equal(["agree", "refuse"], dialog.Buttons.Select(b => b.Id));
        Assert.Empty(NextFrame());

        Assert.Throws<ArgumentException>(() => dialog.Choose("later"));
        dialog.Choose("refuse");
        Assert.False(dialog.IsOpen);
        Assert.Null(SdkDialogs.Current);
        Assert.Equal(["onPrivaceRefuse"], NextFrame());
        Assert.Throws<InvalidOperationException>(() => dialog.Choose("agree"));
    }

    [Fact]
    public void A_login_gives_a_stable_user_id_per_account_a_fresh_token_each_time_and_never_logs_the_token()
    {
        var sdk = Sdk("login=auto,account=alice");
        sdk.setListener(_listener);
        sdk.login();
        sdk.login();
        Assert.Equal(["onLoginSuccess: alice", "onLoginSuccess: alice"], NextFrame());
        var (first, second) = (_listener.Users[0], _listener.Users[1]);
        Assert.Equal(first.uid, second.uid);
        Assert.Equal(SdkAccounts.UserIdOf("alice"), first.uid);
        Assert.NotEqual(SdkAccounts.UserIdOf("bob"), first.uid);
        Assert.NotEqual(first.token, second.token);
        Assert.Matches("^[0-9a-f]{32}$", first.token);
        Assert.DoesNotContain(_engine.LogLines, l => l.Contains(first.token) || l.Contains(second.token));
        Assert.Equal("alice", sdk.Account);

        QuickSDK.Reset(SdkScript.Parse("login=fail"));
        QuickSDK.getInstance().setListener(_listener);
        QuickSDK.getInstance().login();
        Assert.Equal(["onLoginFailed: login failed"], NextFrame());
    }

    [Fact]
    public void Logging_in_with_another_account_while_logged_in_is_an_account_switch()
    {
        var sdk = Sdk("login=ask,account=alice");
        sdk.setListener(_listener);
        sdk.login();
        var dialog = SdkDialogs.Current!;
        Assert.Equal("alice", dialog.Input);
        dialog.Input = "  ";
        dialog.Choose("login");
        Assert.True(dialog.IsOpen);
        Assert.Equal(SdkDialogText.NoAccount, dialog.Hint);
        dialog.Input = "alice";
        dialog.Choose("login");
        Assert.Equal(["onLoginSuccess: alice"], NextFrame());

        sdk.login();
        SdkDialogs.Current!.Input = "bob";
        SdkDialogs.Current!.Choose("login");
        sdk.switchAccount("carol");
        Assert.Equal(["onSwitchAccountSuccess: bob", "onSwitchAccountSuccess: carol"], NextFrame());
        Assert.Equal(SdkAccounts.UserIdOf("bob"), _listener.Users[1].uid);

        sdk.login();
        SdkDialogs.Current!.Choose("cancel");
        sdk.logout();
        Assert.Equal(["onLoginFailed: login cancelled", "onLogoutSuccess"], NextFrame());
        Assert.Null(sdk.Account);
    }

    [Theory]
    [InlineData("pay=success", "onPaySuccess")]
    [InlineData("pay=fail", "onPayFailed")]
    [InlineData("pay=cancel", "onPayCancel")]
    public void A_payment_answers_with_the_game_order_and_extra_parameter(string script, string expected)
    {
        var sdk = Sdk(script);
        sdk.setListener(_listener);
        var order = new OrderInfo { goodsID = "g1", goodsName = "Gems", cpOrderID = "cp-7", extrasParams = "ext;x", amount = 6, count = 60 };
        sdk.pay(order, new GameRoleInfo { gameRoleID = "42" });
        order.cpOrderID = "changed";
        Assert.Equal([expected + ": cp-7 ext;x"], NextFrame());
        Assert.StartsWith("SO", _listener.Payments[0].orderId);
        Assert.Equal("cp-7", sdk.Payments[0].Order.cpOrderID);
        Assert.Equal("42", sdk.Payments[0].Role.gameRoleID);
        Assert.Equal([SdkDialogKind.Payment], SdkDialogs.Shown);
    }

    [Fact]
    public void The_payment_dialog_shows_the_goods_and_amount_and_answers_the_button_chosen()
    {
        var sdk = Sdk("pay=ask");
        sdk.setListener(_listener);
        sdk.pay(new OrderInfo { goodsName = "Gems", goodsDesc = "60 gems", cpOrderID = "cp-8", amount = 6.5 }, new GameRoleInfo());
        var dialog = SdkDialogs.Current!;
        Assert.Equal("Gems - 60 gems\n金额：6.5", dialog.Message);
        Assert.Equal(["pay", "fail", "cancel"], dialog.Buttons.Select(b => b.Id));
        dialog.Choose("cancel");
        Assert.Equal(["onPayCancel: cp-8 "], NextFrame());
    }

    [Fact]
    public void The_exit_dialog_confirms_or_not_and_exitGame_ends_the_run()
    {
        var sdk = Sdk("exit=ask");
        sdk.setListener(_listener);
        sdk.exit();
        SdkDialogs.Current!.Choose("cancel");
        Assert.Empty(NextFrame());
        sdk.exit();
        SdkDialogs.Current!.Choose("confirm");
        Assert.Equal(["onExitSuccess"], NextFrame());

        Assert.False(_engine.Runtime.QuitRequested);
        sdk.exitGame();
        Assert.True(_engine.Runtime.QuitRequested);
    }

    [Fact]
    public void Role_reports_are_kept_as_sent_and_the_channel_queries_follow_the_script()
    {
        var sdk = Sdk("exitdialog=no,channel=7");
        var role = new GameRoleInfo { gameRoleID = "42", gameRoleName = "Ann" };
        sdk.createRole(role);
        role.gameRoleName = "Bea";
        sdk.enterGame(role);
        Assert.Equal([("createRole", "Ann"), ("enterGame", "Bea")], sdk.RoleReports.Select(r => (r.Kind, r.Role.gameRoleName)));
        Assert.False(sdk.isChannelHasExitDialog());
        Assert.Equal(7, sdk.channelType());
    }
}
