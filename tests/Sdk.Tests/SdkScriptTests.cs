namespace Sdk.Tests;

public sealed class SdkScriptTests
{
    [Fact]
    public void An_empty_script_asks_the_player_for_everything()
    {
        foreach (var text in new[] { null, "", "  " })
        {
            var s = SdkScript.Parse(text);
            Assert.Equal(SdkScript.Interactive, s);
            Assert.Equal([SdkAnswer.Ask, SdkAnswer.Ask, SdkAnswer.Ask, SdkAnswer.Ask], new[] { s.Privacy, s.Login, s.Pay, s.Exit });
        }
    }

    [Fact]
    public void Every_key_is_read_and_the_rest_keep_their_defaults()
    {
        var s = SdkScript.Parse(" privacy=agree, LOGIN=Auto ,account=alice w,pay=cancel,exit=confirm,init=fail,exitdialog=no,channel=-3");
        Assert.Equal(SdkAnswer.Agree, s.Privacy);
        Assert.Equal(SdkAnswer.Auto, s.Login);
        Assert.Equal("alice w", s.Account);
        Assert.Equal(SdkAnswer.Cancel, s.Pay);
        Assert.Equal(SdkAnswer.Confirm, s.Exit);
        Assert.False(s.InitSucceeds);
        Assert.False(s.HasExitDialog);
        Assert.Equal(-3, s.ChannelType);
        Assert.Equal(s, SdkScript.Parse(s.ToString()));

        var partial = SdkScript.Parse("pay=fail");
        Assert.Equal(SdkAnswer.Fail, partial.Pay);
        Assert.Equal(SdkAnswer.Ask, partial.Privacy);
        Assert.True(partial.InitSucceeds);
    }

    [Theory]
    [InlineData("privacy=maybe", "'maybe' is not a choice for privacy; choose ask, agree or refuse")]
    [InlineData("login=success", "'success' is not a choice for login; choose ask, auto or fail")]
    [InlineData("pay=agree", "choose ask, success, fail or cancel")]
    [InlineData("colour=red", "unknown key 'colour'; known keys: privacy, login, account")]
    [InlineData("privacy", "'privacy' needs a value, as in privacy=agree")]
    [InlineData("account=", "'account' needs a value, as in account=alice")]
    [InlineData("pay=success,pay=fail", "'pay' is given twice")]
    [InlineData("privacy=agree,,pay=fail", "empty entry")]
    [InlineData("channel=two", "channel must be a whole number, not 'two'")]
    [InlineData("exitdialog=perhaps", "choose yes or no")]
    public void Bad_scripts_say_what_is_wrong(string text, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => SdkScript.Parse(text));
        Assert.StartsWith("SDK script: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
