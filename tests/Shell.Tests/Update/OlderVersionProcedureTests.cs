using Packages;
using Packages.Download;
using Shell.App;
using Shell.Startup;

namespace Shell.Tests.Update;

/// <summary>
/// The update procedures when the CDN's version file names a version published before the
/// installed one: the installed version boots, or, when its scripts failed to start last time,
/// the last version that started.
/// </summary>
[Collection("engine")]
public sealed class OlderVersionProcedureTests : IAsyncLifetime
{
    private const string Refused = "Warning:package version 1 offered by the CDN was published before the installed version 2: refused, starting version 2";
    private UpdateWorld _w = null!;

    public async Task InitializeAsync()
    {
        _w = await UpdateWorld.StartAsync();
        Provider.GetServerType = 2;
        Provider.IsHotFix = true;
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private string VersionFile => Path.Combine(_w.CdnRoot, "rlm07", "Android", "DefaultPackage.version");

    /// <summary>Version 1 started, version 2 installed over it; the version file then names 1 again.</summary>
    private AssetPackage InstallTwoThenOfferOne(bool twoStarted)
    {
        _w.Pack("1");
        var package = _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();
        PackageRollback.Record(true, null);
        _w.Write("Assets/Art/_Lua/UI/Login.lua", "return 2\n");
        _w.Pack("2");
        _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();
        PackageRollback.Record(twoStarted, twoStarted ? null : "Init.lua:1: boom");
        File.WriteAllText(VersionFile, "1\n");
        _w.Logs.Clear();
        package = _w.StartPackage();
        Assert.Equal("2", package.InstalledVersion);
        return package;
    }

    [Fact]
    public void The_installed_version_boots_with_one_warning()
    {
        var package = InstallTwoThenOfferOne(twoStarted: true);
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        Assert.Equal("2", Provider.ResVer);
        Assert.Equal("2", package.GetPackageVersion());
        Assert.Equal([Refused], _w.Logs.Where(l => l.StartsWith("Warning:", StringComparison.Ordinal)));
        Assert.DoesNotContain(_w.Logs, l => l.Contains("was refused", StringComparison.Ordinal));
        Assert.Contains("Info:CreateDownloader --> UpdaterDone", _w.Logs);
        Assert.DoesNotContain("Info:Manifest 更新成功", _w.Logs);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void An_installed_version_that_failed_to_start_gives_way_to_the_last_one_that_started()
    {
        var package = InstallTwoThenOfferOne(twoStarted: false);
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        Assert.Equal("1", Provider.ResVer);
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Contains(Refused, _w.Logs);
        Assert.Contains("Warning:package version 2 did not start last time (Init.lua:1: boom): starting version 1, the last that started, instead", _w.Logs);
        Assert.Contains("Info:Manifest 更新成功", _w.Logs);
        Assert.Equal("2", new BootHistory(BootRecord.ReadAll(BootHistory.RecordPath(package.CacheRoot!), package.PackageName)).Bad.Keys.Single());
    }
}
