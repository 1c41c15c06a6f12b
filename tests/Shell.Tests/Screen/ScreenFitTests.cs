/*
 * Checks how a device profile is turned into a device type, a safe-area offset and a reference
 * resolution, and how ScreenFit then sizes the target and the bars. InitScreenFit leaves its
 * results in the static Provider, and the layout built afterwards is measured against them. The
 * last test reaches the same code through the procedure manager and follows the hand-over to
 * InitializeGame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Display;
using Engine.Scenes;
using Engine.UI;
using Shell.App;
using Shell.Startup;
using Shell.Tests.Sdk;

// Not "Shell.Tests.Screen": that namespace would hide the engine's Screen class from every other test.
namespace Shell.Tests.Screens;

[Collection("engine")]
public sealed class ScreenFitTests
{
    /// <summary>
    /// The sizes 5,5 and 9,9 are values no fitting produces, so a size that was written can be told
    /// from one left untouched.
    /// </summary>
    private const string Layout = """
        { "objects": [ { "name": "Canvas", "rect": {},
            "components": [ { "type": "Canvas" }, { "type": "CanvasScaler" },
              { "type": "ScreenFit", "fields": { "target": { "ref": "Canvas/Target" },
                "zhedang_up": { "ref": "Canvas/Up" }, "zhedang_down": { "ref": "Canvas/Down" },
                "zhedang_left": { "ref": "Canvas/Left" }, "zhedang_right": { "ref": "Canvas/Right" } } } ],
            "children": [
              { "name": "Target", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [5, 5] } },
              { "name": "Up", "rect": { "size": [9, 9] } }, { "name": "Down", "rect": { "size": [9, 9] } },
              { "name": "Left", "rect": { "size": [9, 9] } }, { "name": "Right", "rect": { "size": [9, 9] } } ] } ] }
        """;

    /// <summary>
    /// The reference width is 720 and the height follows the long side over the short side, but not
    /// below 1280. For 1536x2048 that gives 960, raised to 1280; the screen is then 960 units wide,
    /// 240 too many, so 120 a side. For 1080x2412 it gives 1608, which is 8 above 1600, so 4 at top
    /// and bottom. 1440x1920 and 1680x2240 share shape and density, and differ in type only through
    /// their size.
    /// </summary>
    public static TheoryData<string, DeviceType, float, float, string, float, string> Screens => new()
    {
        // 720 × (2400 / 1080) is 1600.0001 in 32-bit floats, and 2400 / 1080 equals 20 / 9 there: no bars.
        // profile, device type, safe-area offset, reference height, bars shown, bar thickness, target size offset (5,5 unchanged)
        { "1080x1920@440", DeviceType.andrPhone, 0, 1280, "", 0, "0,0" },
        { "1536x2048@200", DeviceType.andrPad, 0, 1280, "Left,Right", 120, "-240,0" },
        { "1080x2400@400,safe=0", DeviceType.andrPhone, 0, 1600.0001f, "", 0, "0,0" },
        { "1080x2400@400,safe=88", DeviceType.andrPhone, 88, 1600.0001f, "", 0, "0,0" },
        { "1080x2412@400", DeviceType.andrPhone, 0, 1608, "Up,Down", 4, "5,5" },
        { "1440x1920@400", DeviceType.andrPhone, 0, 1280, "Left,Right", 120, "-240,0" },
        { "1680x2240@400", DeviceType.andrPad, 0, 1280, "Left,Right", 120, "-240,0" },
        { "1920x2560@400", DeviceType.andrPad, 0, 1280, "Left,Right", 120, "-240,0" },
        { "1080x1920", DeviceType.andrPad, 0, 1280, "", 0, "0,0" },
        { "2400x1080@400", DeviceType.andrPhone, 0, 1600.0001f, "", 0, "0,0" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_is_classified_and_the_interface_fitted(string profile, DeviceType type, float safeLeft, float referenceHeight,
        string bars, float barSize, string targetSize)
    {
        using var engine = new ShellEngine();
        engine.Runtime.ScreenState.Profile = DeviceProfile.Parse(profile);
        // Has to come after the profile is set, which it classifies, and before the layout is
        // built, which is fitted by its results.
        InitializeScreenFit.InitScreenFit();
        Assert.Equal(type, Provider.DeviceType);
        Assert.Equal(safeLeft, Provider.ScreenFit);

        LayoutReader.Build(Layout);
        var canvas = SceneObject.Find("Canvas")!;
        Assert.Equal(new Vector2(720, referenceHeight), canvas.GetComponent<CanvasScaler>()!.ReferenceResolution);
        // All four bars are in the layout, so a null from Find means that the bar isn't shown. The
        // filter keeps the order of this array, which the expected "Left,Right" and "Up,Down"
        // depend on.
        var shown = new[] { "Up", "Down", "Left", "Right" }.Where(n => SceneObject.Find("Canvas/" + n) is not null).ToArray();
        Assert.Equal(bars, string.Join(",", shown));
        foreach (var name in shown)
        {
            var size = SceneObject.Find("Canvas/" + name)!.RectTransform!.SizeDelta;
            // The thickness goes on one axis and the other becomes 0, replacing the 9 from the
            // layout.
            Assert.Equal(name is "Up" or "Down" ? new Vector2(0, barSize) : new Vector2(barSize, 0), size);
        }
        var target = SceneObject.Find("Canvas/Target")!.RectTransform!.SizeDelta;
        var xy = targetSize.Split(',').Select(float.Parse).ToArray();
        Assert.Equal(new Vector2(xy[0], xy[1]), target);
    }

    [Fact]
    public void The_procedure_shows_its_message_and_hands_over_to_game_initialisation_at_once()
    {
        using var shell = new SdkShell(procedures: [typeof(InitializeScreenFit), typeof(InitializeGame)]);
        shell.Engine.Runtime.ScreenState.Profile = DeviceProfile.Parse("1536x2048@200,safe=30");
        // A loopback address keeps the request for the server list, which game initialisation may
        // start, on this machine.
        InitializeGame.ServerListAddress = "http://127.0.0.1:1/";
        try
        {
            ProcedureMgr.Instance.Run<InitializeScreenFit>();
            Assert.Equal((DeviceType.andrPad, 30f), (Provider.DeviceType, Provider.ScreenFit));
            Assert.Contains(("----- android Pad", Engine.Diagnostics.LogKind.Info), shell.Lines);
            Assert.Equal("资源检查中...    40.0%", shell.Caption);
            // No frame is run after Run, so the hand-over must have happened inside that call.
            Assert.IsType<InitializeGame>(ProcedureMgr.Instance.Current);
        }
        finally
        {
            // The address is static and would otherwise carry over into later tests.
            InitializeGame.ServerListAddress = null;
        }
    }
}
