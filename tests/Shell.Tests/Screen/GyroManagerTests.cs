/*
 * Adds a GyroManager to a fresh ShellEngine and checks two things: where its notch answer comes
 * from, and that its lock reaches the engine's rotation flags. The notch answer lives in the
 * static GyroManager.hasNotch, which outlives an engine, so the notch tests set it before the
 * component is added. One frame is then run and the result read from Notch and the log.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Display;
using Sdk;
using Shell.App;

// Not "Shell.Tests.Screen": that namespace would hide the engine's Screen class from every other test.
namespace Shell.Tests.Screens;

[Collection("engine")]
public sealed class GyroManagerTests
{
    [Theory]
    [InlineData("1080x2400@400,safe=88", true)]
    [InlineData("1080x2400@400,safe=0", false)]
    public void The_notch_answer_comes_from_the_plug_in_before_the_first_frame(string profile, bool notch)
    {
        using var engine = new ShellEngine();
        engine.Runtime.ScreenState.Profile = DeviceProfile.Parse(profile);
        var lines = new List<string>();
        Log.MessageReceived += (c, _, _) => lines.Add(c);
        SdkStandIns.Install("com.example.game");
        try
        {
            // Starts from the opposite answer, so the assertion holds only if the component really
            // wrote the value.
            GyroManager.hasNotch = !notch;
            new SceneObject("Gyro").AddComponent<GyroManager>();
            engine.Runtime.RunFrame();
            Assert.Equal(notch, GyroManager.Notch);
            Assert.Contains("------- CurOrientation ... Portrait", lines);
            Assert.Contains("是否为刘海屏: " + (notch ? "True" : "False"), lines);
        }
        finally
        {
            // The plug-in and the flag are both static state; the finally block resets them even
            // when an assertion fails, so that later tests don't inherit them.
            SdkStandIns.Uninstall();
            GyroManager.hasNotch = true;
        }
    }

    [Fact]
    public void Without_the_plug_in_the_check_raises_and_the_screen_counts_as_notched()
    {
        using var engine = new ShellEngine();
        var exceptions = new List<string>();
        Log.MessageReceived += (c, _, kind) =>
        {
            if (kind == LogKind.Exception)
            {
                exceptions.Add(c);
            }
        };
        // The failing check leaves this value alone, and its exception arrives through the log
        // instead of breaking out of RunFrame.
        GyroManager.hasNotch = true;
        new SceneObject("Gyro").AddComponent<GyroManager>();
        engine.Runtime.RunFrame();
        Assert.True(GyroManager.Notch);
        Assert.Contains(exceptions, e => e.Contains("ClassNotFoundException: com.orbelin.notchscreenfit.NotchScreenHelper"));
    }

    [Fact]
    public void The_gyro_lock_sets_all_four_rotations()
    {
        using var engine = new ShellEngine();
        var gyro = new SceneObject("Gyro").AddComponent<GyroManager>();
        // Going through both values means that flags left at their defaults can't pass: one of the
        // two rounds would differ.
        foreach (var allowed in new[] { false, true })
        {
            gyro.SetGyroLock(allowed);
            Assert.Equal([allowed, allowed, allowed, allowed],
                [Screen.AutorotateToLandscapeLeft, Screen.AutorotateToLandscapeRight,
                 Screen.AutorotateToPortrait, Screen.AutorotateToPortraitUpsideDown]);
        }
    }
}
