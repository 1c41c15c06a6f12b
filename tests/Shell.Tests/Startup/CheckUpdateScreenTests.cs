using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Shell.App;
using Shell.Startup;
using Shell.Tests.App;

namespace Shell.Tests.Startup;

[Collection("engine")]
public sealed class CheckUpdateScreenTests : IDisposable
{
    private readonly ShellEngine _engine;
    private readonly IDisposable _resources;
    private readonly int _serverType = Provider.GetServerType;
    private readonly string _resVer = Provider.ResVer;

    public CheckUpdateScreenTests()
    {
        _resources = ShippedContent.UseShippedResources();
        _engine = new ShellEngine();
    }

    public void Dispose()
    {
        Provider.GetServerType = _serverType;
        Provider.ResVer = _resVer;
        MessageBox.Dispose();
        _engine.Dispose();
        _resources.Dispose();
    }

    /// <summary>The update screen of the shipped boot scene, built alone (without the shell's entry object).</summary>
    private static CheckUpdateScreen BuildScreen()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedContent.Scenes, "Init.json")))!;
        var node = scene["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "CheckUpdateScreen")!;
        var doc = new JsonObject { ["objects"] = new JsonArray(node.DeepClone()) };
        var built = LayoutReader.Build(doc.ToJsonString(), null, "Init (update screen)");
        return built[0].GetComponent<CheckUpdateScreen>()!;
    }

    [Fact]
    public void The_boot_scene_keeps_the_entry_object_and_wires_every_part_of_the_update_screen()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ShippedContent.Scenes, "Init.json")))!;
        var enter = scene["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "GameEnter")!;
        Assert.Equal("Main", enter["children"]![0]!["name"]!.GetValue<string>());

        var screen = BuildScreen();
        Assert.NotNull(screen.slider);
        Assert.NotNull(screen.label_progress);
        Assert.NotNull(screen.slider_bg?.Sprite);
        Assert.NotNull(screen.slider_fill?.Sprite);
        Assert.NotNull(screen.slider_handle);
        Assert.NotNull(screen.logo18);
        Assert.NotNull(screen.version);
        Assert.NotNull(screen.Background?.Texture);
        Assert.Same(screen.slider!.FillRect, screen.slider_fill!.RectTransform);
    }

    [Fact]
    public void Progress_messages_carry_the_percentage_unless_the_server_type_is_1()
    {
        Provider.GetServerType = 2;
        var screen = BuildScreen();
        // Created: the bar at 0 and no caption.
        Assert.Equal("", screen.label_progress!.Text);
        Assert.Equal(0f, screen.slider!.Value);
        Assert.True(screen.slider_handle!.ActiveSelf);
        Assert.Equal(GlobalDefine.alpha1, screen.slider_fill!.Color);

        screen.SetMessage("资源检查中...", 0.3f);
        Assert.Equal("资源检查中...    30.0%", screen.label_progress.Text);
        Assert.Equal(0.3f, screen.slider.Value, 5);

        screen.SetMessage("加载中...", -1);
        Assert.Equal("加载中...    0.0%", screen.label_progress.Text);
        Assert.Equal(0f, screen.slider.Value);

        screen.SetMessage(Utility.FormatBytes(1572864) + "/" + Utility.FormatBytes(3145728), 0.5f);
        Assert.Equal("1.5 MB/3 MB    50.0%", screen.label_progress.Text);

        Provider.GetServerType = 1;
        screen.SetMessage("资源检查中...", 0.3f);
        Assert.Equal("资源检查中...", screen.label_progress.Text);
        Assert.Equal(0.3f, screen.slider.Value, 5);
    }

    [Fact]
    public void Server_type_1_hides_the_logo_version_and_handle_and_makes_the_bar_transparent()
    {
        Provider.GetServerType = 1;
        var screen = BuildScreen();
        Assert.False(screen.logo18!.ActiveSelf);
        Assert.False(screen.version!.SceneObject.ActiveSelf);
        Assert.False(screen.slider_handle!.ActiveSelf);
        Assert.Equal(GlobalDefine.alpha0, screen.slider_bg!.Color);

        Provider.GetServerType = 2;
        var other = BuildScreen();
        Assert.True(other.version!.SceneObject.ActiveSelf);
        // The age-rating logo belongs to the region edition only.
        Assert.Equal(Provider.Platform_channel == Config_Platform.tolmar, other.logo18!.ActiveSelf);
    }

    [Fact]
    public void The_version_line_has_the_game_and_resource_versions_on_two_lines()
    {
        Provider.ResVer = "1.0.7";
        var screen = BuildScreen();
        screen.UpdateVersion();
        Assert.Equal("游戏版本: " + Engine.App.Application.Version + "\n资源版本: 1.0.7", screen.version!.Text);
        Assert.Equal(2, screen.version.LineCount);
    }

    [Fact]
    public void When_the_screen_goes_an_open_retry_box_closes_without_an_answer()
    {
        var screen = BuildScreen();
        var answered = false;
        var box = MessageBox.Show("", "连接服务器失败,请重试", _ => answered = true);
        SceneObject.Destroy(screen.SceneObject);
        _engine.Runtime.RunFrame();
        Assert.False(box.Visible);
        Assert.Equal([box], MessageBox.Hidden);
        Assert.False(answered);
    }
}
