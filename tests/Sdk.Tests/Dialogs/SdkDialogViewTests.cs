using Engine.Core;
using Engine.Input;
using Sdk.Dialogs;
using Sdk.Quick;
using Sdk.Tests.Quick;

namespace Sdk.Tests.Dialogs;

[Collection("engine")]
public sealed class SdkDialogViewTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly SdkEngine _engine;
    private readonly Recorder _listener;

    public SdkDialogViewTests()
    {
        _engine = new SdkEngine(input: _input);
        _listener = new SceneObject("QuickListener").AddComponent<Recorder>();
    }

    public void Dispose() => _engine.Dispose();

    private long Next => _engine.Runtime.FrameCount + 1;

    private void Tap(string button)
    {
        var rect = SdkDialogView.Ensure().ButtonRect(button)!.WorldRect;
        _input.Tap(Next, rect.Center);
        _engine.Runtime.RunFrames(3);
    }

    [Fact]
    public void The_dialog_is_drawn_over_the_game_and_its_buttons_answer_when_pressed()
    {
        QuickSDK.Reset(SdkScript.Parse("privacy=ask,pay=ask"));
        var sdk = QuickSDK.getInstance();
        sdk.setListener(_listener);
        sdk.showPrivace();
        _engine.Runtime.RunFrame();
        var view = SdkDialogView.Ensure();
        Assert.Same(SdkDialogs.Current, view.Shown);
        Assert.Equal(SdkDialogText.PrivacyTitle, SceneObject.Find("[SDK dialogs]/Dialog/Panel/TitleBar/Title")!.GetComponent<Engine.UI.TextLabel>()!.Text);

        Tap("agree");
        Assert.Equal(["onPrivaceAgree"], _listener.Got);
        Assert.Null(view.Shown);
        Assert.Null(SceneObject.Find("[SDK dialogs]/Dialog"));

        sdk.pay(new OrderInfo { goodsName = "Gems", cpOrderID = "cp-1", amount = 6 }, new GameRoleInfo());
        _engine.Runtime.RunFrame();
        Tap("fail");
        Assert.Equal(["onPrivaceAgree", "onPayFailed: cp-1 "], _listener.Got);
    }

    [Fact]
    public void The_login_field_takes_typed_text_and_Return_logs_in()
    {
        QuickSDK.Reset(SdkScript.Parse("login=ask"));
        var sdk = QuickSDK.getInstance();
        sdk.setListener(_listener);
        sdk.login();
        var dialog = SdkDialogs.Current!;
        dialog.Input = "";
        _engine.Runtime.RunFrame();
        _input.KeyPress(Next, Key.Return);
        _engine.Runtime.RunFrames(2);
        Assert.True(dialog.IsOpen);
        Assert.Equal(SdkDialogText.NoAccount, SceneObject.Find("[SDK dialogs]/Dialog/Panel/Hint")!.GetComponent<Engine.UI.TextLabel>()!.Text);

        _input.At(Next, s => s.Type("bobx"));
        _input.KeyPress(Next + 1, Key.Backspace);
        _input.KeyPress(Next + 3, Key.Return);
        _engine.Runtime.RunFrames(6);
        Assert.False(dialog.IsOpen);
        Assert.Equal(["onLoginSuccess: bob"], _listener.Got);
    }
}
