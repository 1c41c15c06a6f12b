using Engine.Core;
using Engine.Display;
using Engine.Interop;

namespace Sdk.Tests.Java;

[Collection("engine")]
public sealed class JavaStandInTests
{
    public sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        public void OnLoginCallback(string message) => Got.Add("login " + message);

        public void OnLogoutCallback(string message) => Got.Add("logout " + message);

        public void InitSDK(string message) => Got.Add("up " + message);
    }

    [Fact]
    public void The_main_activity_gives_the_edition_sdk_whose_calls_are_recorded_and_checked()
    {
        using var engine = new SdkEngine();
        SdkStandIns.Install("com.example.game");
        using var activity = new JavaClass("com.example.game.MainActivity");
        var sdk = activity.CallStaticObject("getInstance")!;
        Assert.Same(SdkStandIns.EditionSdk, sdk.Target);
        sdk.Call("_sdkInit");
        sdk.Call("_sdkPay", "o1", "http://cb", "6", "gems", "x");
        sdk.Call("_sdkTrackTutorialFinish", "42", "7");
        Assert.Equal(["_sdkInit()", "_sdkPay(o1,http://cb,6,gems,x)", "_sdkTrackTutorialFinish(42,7)"], SdkStandIns.EditionSdk!.Calls.Select(c => c.ToString()));

        Assert.Throws<JavaException>(() => sdk.Call("_sdkTrackStartGame"));
        Assert.Throws<JavaException>(() => sdk.Call("_sdkPay", "only-one"));
        Assert.Throws<JavaException>(() => sdk.Call("_sdkLoginToServer", 1, 2));
        Assert.Throws<JavaException>(() => sdk.Call("_sdkFly"));
        Assert.Equal(3, SdkStandIns.EditionSdk.Calls.Count);

        using var player = new JavaClass(SdkStandIns.PlayerClass);
        var current = player.GetStaticObject("currentActivity")!;
        current.Call("_sdkBack");
        Assert.Equal(["_sdkBack()"], SdkStandIns.CurrentActivity!.Calls.Select(c => c.ToString()));

        SdkStandIns.Uninstall();
        Assert.False(JavaRegistry.IsRegistered("com.example.game.MainActivity"));
        Assert.False(JavaRegistry.IsRegistered(SdkStandIns.NotchHelperClass));
    }

    [Fact]
    public void Login_and_logout_answer_the_callback_object_on_the_next_frame()
    {
        using var engine = new SdkEngine();
        SdkStandIns.Install("com.example.game", SdkScript.Parse("login=auto,account=alice"));
        var receiver = new SceneObject("SDKControl").AddComponent<Receiver>();
        var sdk = new JavaObject(SdkStandIns.EditionSdk!);
        sdk.Call("_sdkLogin");
        sdk.Call("_sdkLogout");
        Assert.Empty(receiver.Got);
        engine.Runtime.RunFrame();
        Assert.Equal(2, receiver.Got.Count);
        Assert.Matches("^login 1;" + SdkAccounts.UserIdOf("alice") + ";[0-9a-f]{32}$", receiver.Got[0]);
        Assert.Equal("logout 1", receiver.Got[1]);
        Assert.DoesNotContain(engine.LogLines, l => l.Contains(receiver.Got[0].Split(';')[2]));

        SdkStandIns.EditionSdk!.Script = SdkScript.Parse("login=fail");
        sdk.Call("_sdkLogin");
        engine.Runtime.RunFrame();
        Assert.Equal("login 2;login failed", receiver.Got[2]);
    }

    [Fact]
    public void The_activity_coming_up_sends_InitSDK_to_the_callback_object_on_the_next_frame()
    {
        using var engine = new SdkEngine();
        SdkStandIns.Install("com.example.game");
        var receiver = new SceneObject("SDKControl").AddComponent<Receiver>();
        SdkStandIns.StartActivity();
        Assert.Empty(receiver.Got);
        engine.Runtime.RunFrame();
        Assert.Equal(["up "], receiver.Got);
        Assert.Equal(["activity up"], SdkStandIns.Journal);
    }

    [Theory]
    [InlineData("1080x1920@440", false)]
    [InlineData("1080x2400@400,safe=0", false)]
    [InlineData("1080x2400@400,safe=88", true)]
    [InlineData("1080x2400@400,safe=0:0:0:80", true)]
    public void The_notch_helper_answers_from_the_device_profile(string profile, bool notch)
    {
        using var engine = new SdkEngine(DeviceProfile.Parse(profile));
        SdkStandIns.Install("com.example.game");
        using var helper = new JavaClass(SdkStandIns.NotchHelperClass);
        Assert.Equal(notch, helper.CallStatic<bool>("hasNotch"));
    }
}
