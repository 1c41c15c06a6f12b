using System.Text.RegularExpressions;
using Packages;
using Shell.App;
using Shell.Startup;

namespace Shell.Tests.Update;

/// <summary>The update procedures against the development CDN on loopback, with real files.</summary>
[Collection("engine")]
public sealed partial class UpdateProcedureTests : IAsyncLifetime
{
    private UpdateWorld _w = null!;

    public async Task InitializeAsync()
    {
        _w = await UpdateWorld.StartAsync();
        Provider.GetServerType = 2;
        Provider.IsHotFix = true;
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private static bool IsBundle(string path) => path.EndsWith(".bundle", StringComparison.Ordinal);

    [Fact]
    public void A_first_start_downloads_what_is_not_built_in_showing_sizes_and_a_second_start_nothing()
    {
        var v1 = _w.Pack("1", builtin: true, shipped: n => n.StartsWith("Assets/Art/_Lua", StringComparison.Ordinal));
        var shipped = v1.BuiltinFiles;
        var remoteBytes = v1.Manifest.Bundles.Where(b => !shipped.Contains(b.FileName)).Sum(b => b.Size);
        _w.StartPackage();
        // Slow answers, so the download spans several physics steps and its sizes are shown.
        _w.Cdn.Faults.Delay = TimeSpan.FromMilliseconds(150);
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        Assert.Equal("1", Provider.ResVer);
        Assert.Contains("获取版本信息...    0.0%", _w.Captions);
        Assert.Contains("加载中...    0.0%", _w.Captions);
        var total = Utility.FormatBytes(remoteBytes);
        var sizes = _w.Captions.Where(c => c.Contains('/')).ToList();
        Assert.NotEmpty(sizes);
        Assert.All(sizes, c => Assert.Matches(SizeCaption(), c));
        Assert.All(sizes, c => Assert.Contains("/" + total + "    ", c));
        Assert.Equal("资源检查中...    100.0%", _w.Captions[^1]);
        Assert.True(_w.Logged("Info:开始更新") && _w.Logged("Info:Manifest 更新成功") && _w.Logged("Info:清理未使用的缓存文件！") && _w.Logged("Info:缓存文件清理完成"));
        Assert.Equal(v1.Manifest.Bundles.Count - shipped.Count, Directory.GetFiles(_w.CachedDir).Length);
        Assert.Equal(0, _w.Cdn.Stats.CountFor(p => shipped.Any(s => p.EndsWith(s, StringComparison.Ordinal))));

        // Second start: the same version, everything cached.
        _w.Cdn.Faults.Clear();
        _w.Cdn.Stats.Reset();
        _w.Logs.Clear();
        _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();
        Assert.True(_w.Logged("Info:无更新"));
        Assert.False(_w.Logged("Info:清理未使用的缓存文件！"));
        Assert.Equal(0, _w.Cdn.Stats.CountFor(IsBundle));
    }

    [Fact]
    public void A_new_version_is_recorded_and_the_replaced_bundle_cleared()
    {
        var v1 = _w.Pack("1", builtin: true, shipped: _ => false);
        _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        _w.Write("Assets/Art/_Lua/UI/Login.lua", "return 2\n");
        var v2 = _w.Pack("2");
        _w.Cdn.Stats.Reset();
        var package = _w.StartPackage();
        Assert.Equal("1", package.GetPackageVersion());
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        Assert.Equal("2", Provider.ResVer);
        Assert.Equal(1, _w.Cdn.Stats.CountFor(IsBundle));
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(_w.CachedDir).Select(Path.GetFileName).Order());
        Assert.Equal("2", _w.StartPackage().GetPackageVersion());
        Assert.NotEqual(v1.Manifest.FindBundle("Assets/Art/_Lua/UI/Login.lua")!.FileName, v2.Manifest.FindBundle("Assets/Art/_Lua/UI/Login.lua")!.FileName);
    }

    [Fact]
    public void Ok_in_the_initialisation_box_initialises_again_without_a_second_OnInit()
    {
        _w.Pack("1", builtin: true);
        var key = ShellConfig.ManifestPublicKey;
        ShellConfig.ManifestPublicKey = Packages.Manifest.ManifestSigning.CreateKeyPair().PublicKey;
        PackageManager.Shutdown();
        _w.Machine().Run<InitializePackage>();

        var box = _w.WaitForBox();
        Assert.Equal("初始化失败，请重试!", Content(box));
        Assert.Contains(_w.Logs, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("signature does not verify"));

        ShellConfig.ManifestPublicKey = key;
        box.OnClickOk();
        _w.RunUntil(() => _w.Logged("Info:Init resource package version : 1"));
        Assert.Single(_w.Logs, "Info:---- init package");
        Assert.Equal("1", Provider.ResVer);
        Assert.Same(PackageManager.GetPackage(GlobalDefine.packageName), PackageManager.DefaultPackage);
    }

    [Fact]
    public void Ok_in_the_version_box_runs_the_whole_procedure_again()
    {
        _w.Pack("1", builtin: true);
        _w.StartPackage();
        _w.Cdn.Faults.FailNext(1, 503, p => p.EndsWith(".version", StringComparison.Ordinal));
        _w.Machine().Run<UpdateVersion>();

        var box = _w.WaitForBox();
        Assert.Equal("初始化失败，请重试!", Content(box));
        Assert.Contains(_w.Logs, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("HTTP 503"));
        box.OnClickOk();
        Assert.True(_w.Logged("Info:UpdateVersion --> UpdateVersion"));
        _w.WaitForGame();
        Assert.Equal(2, _w.Cdn.Stats.CountFor(p => p.EndsWith(".version", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ok_in_the_download_box_repeats_the_manifest_update_and_the_download()
    {
        var v1 = _w.Pack("1", builtin: true, shipped: _ => false);
        _w.StartPackage();
        var first = v1.Manifest.Bundles[0].FileName;
        // One try and three retries fail.
        _w.Cdn.Faults.FailNext(4, 500, p => p.EndsWith(first, StringComparison.Ordinal));
        _w.Machine().Run<UpdateVersion>();

        var box = _w.WaitForBox();
        Assert.Equal("更新版本信息失败，请检测网络链接后重试", Content(box));
        Assert.False(File.Exists(Path.Combine(_w.CachedDir, first)));
        // While the box is open the screen keeps the sizes and the progress the download reached.
        _w.Engine.RunFrames(3);
        Assert.Matches(SizeCaption(), _w.Label.Text);
        Assert.DoesNotContain("    100.0%", _w.Label.Text);
        box.OnClickOk();
        _w.WaitForGame();
        // OK repeats the routine (manifest update included), not the procedure's entry.
        Assert.Single(_w.Logs, "Info:开始更新");
        Assert.Equal(2, _w.Logs.Count(l => l == "Info:Manifest 更新成功"));
        Assert.True(File.Exists(Path.Combine(_w.CachedDir, first)));
        Assert.Equal("1", _w.StartPackage().GetPackageVersion());
    }

    [Fact]
    public void A_manifest_with_a_bad_signature_shows_the_retry_box_and_keeps_the_old_version()
    {
        _w.Pack("1", builtin: true);
        var v2 = _w.Pack("2");
        var other = Packages.Manifest.ManifestSigning.CreateKeyPair();
        File.WriteAllText(Path.Combine(v2.PackageDir, "DefaultPackage_2.sig"),
            Packages.Manifest.ManifestSigning.Sign(other.PrivateKey, File.ReadAllBytes(Path.Combine(v2.PackageDir, "DefaultPackage_2.json"))));
        ShellConfig.ManifestPublicKey = v2.PublicKey;
        var package = _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();

        var box = _w.WaitForBox();
        Assert.Equal("更新版本信息失败，请检测网络链接后重试", Content(box));
        Assert.Contains(_w.Logs, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("signature does not verify"));
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal(0, _w.Cdn.Stats.CountFor(IsBundle));
        Assert.Equal("1", _w.StartPackage().GetPackageVersion());
    }

    [Fact]
    public void Too_little_disk_space_shows_the_download_box_with_a_log_line()
    {
        _w.Pack("1", builtin: true, shipped: _ => false);
        _w.StartPackage();
        PackageManager.FreeSpaceProbe = _ => 10;
        _w.Machine().Run<UpdateVersion>();

        var box = _w.WaitForBox();
        Assert.Equal("更新版本信息失败，请检测网络链接后重试", Content(box));
        Assert.Contains(_w.Logs, l => l.StartsWith("Error:not enough free disk space", StringComparison.Ordinal) && l.EndsWith(" bytes needed, 10 bytes free", StringComparison.Ordinal));
        Assert.Equal(0, _w.Cdn.Stats.CountFor(IsBundle));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(1, false)]
    public void Server_type_1_or_the_hot_update_off_skips_the_update(int serverType, bool hotfix)
    {
        _w.Pack("1", builtin: true);
        _w.StartPackage();
        Provider.GetServerType = serverType;
        Provider.IsHotFix = hotfix;
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();
        Assert.Equal(0, _w.Cdn.Stats.Requests);
        Assert.True(_w.Logged("Info:---- update version"));
    }

    private static string Content(MessageBox box) =>
        box.BoxObject!.Transform.Find("BG/label_des")!.SceneObject.GetComponent<Engine.UI.TextLabel>()!.Text;

    [GeneratedRegex(@"^\d+(\.\d{1,2})? (B|KB|MB)/\d+(\.\d{1,2})? (B|KB|MB)    \d+\.\d%$")]
    private static partial Regex SizeCaption();
}
