/*
 * Packs versions into an UpdateWorld, runs the UpdateVersion procedure against them, and checks
 * how the boot records beside the package cache steer clean-up and retry. InitializeAsync builds
 * the world that the tests share through _w, and sets the static Provider for a hot-fix update.
 * Two tests go through the procedures with Boot writing the outcome of an earlier start. The last
 * one skips the procedures and reads a hand-written record back through BootRecord.ReadAll and
 * BootHistory.
 */
using Packages;
using Packages.Download;
using Shell.App;
using Shell.Startup;
using Shell.Tests.Update;

namespace Shell.Tests.Restart;

/// <summary>
/// The update procedures with boot records in the update record: what the clean-up keeps until a
/// new version has started, and a bad version with nothing to fall back on.
/// </summary>
[Collection("engine")]
public sealed class RollbackProcedureTests : IAsyncLifetime
{
    private UpdateWorld _w = null!;

    public async Task InitializeAsync()
    {
        _w = await UpdateWorld.StartAsync();
        Provider.GetServerType = 2;
        Provider.IsHotFix = true;
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// The package must already be started, because the record path hangs on its CacheRoot.
    /// AppendTo answers null when the write worked, so a failed write stops the test here.
    /// </summary>
    private void Boot(AssetPackage package, string version, bool started) =>
        Assert.Null(new BootRecord { Package = package.PackageName, Version = version, Started = started, Error = started ? null : "Init.lua:1: boom" }
            .AppendTo(BootHistory.RecordPath(package.CacheRoot!)));

    [Fact]
    public void The_files_of_the_last_version_that_started_stay_until_the_new_one_has_started()
    {
        var v1 = _w.Pack("1");
        var package = _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();
        Boot(package, "1", started: true);

        _w.Write("Assets/Art/_Lua/UI/Login.lua", "return 2\n");
        var v2 = _w.Pack("2");
        // Files named in version 1's manifest but not in version 2's. The changed Login.lua makes
        // this set non-empty; with an empty set the later checks over it would pass without
        // testing anything.
        var onlyV1 = v1.Manifest.Bundles.Select(b => b.FileName).Except(v2.Manifest.Bundles.Select(b => b.FileName)).ToList();
        Assert.NotEmpty(onlyV1);
        package = _w.StartPackage();
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        // The clean-up ran as far as the log goes, and kept what version 1 needs.
        Assert.True(_w.Logged("Info:缓存文件清理完成"));
        Assert.All(onlyV1, f => Assert.True(File.Exists(Path.Combine(_w.CachedDir, f)), f + " was cleared before version 2 started"));

        // Version 2's scripts start: what only version 1 used goes.
        PackageRollback.Record(true, null);
        // The deletion may take further frames, so the test pumps the world until the last of
        // these files is gone.
        _w.RunUntil(() => onlyV1.All(f => !File.Exists(Path.Combine(_w.CachedDir, f))));
        // Boot wrote only version 1, so "2" here can only come from the Record call.
        Assert.Equal("2", new BootHistory(BootRecord.ReadAll(BootHistory.RecordPath(package.CacheRoot!), package.PackageName)).LastStarted);
    }

    [Fact]
    public void A_bad_version_with_no_earlier_one_that_started_is_tried_again_with_a_warning()
    {
        _w.Pack("1");
        var package = _w.StartPackage();
        // Written before the procedure runs, so that the version about to be started already
        // counts as failed.
        Boot(package, "1", started: false);
        _w.Machine().Run<UpdateVersion>();
        _w.WaitForGame();

        Assert.Equal("1", Provider.ResVer);
        Assert.Contains("Warning:package version 1 did not start last time (Init.lua:1: boom), and no earlier version that started is cached: trying it again", _w.Logs);
    }

    [Fact]
    public void Boot_records_sit_beside_the_update_attempts_and_a_later_start_clears_a_failure()
    {
        var path = Path.Combine(_w.CdnRoot, "record.jsonl");
        // The first line is an update attempt without a boot kind, the second a line cut off in
        // mid-write. ReadAll has to pass over both.
        File.WriteAllLines(path, ["{\"Package\":\"DefaultPackage\",\"ToVersion\":\"2\",\"Succeeded\":true}", "{\"Kind\":\"boot\",\"Pack"]);
        // The latest record of a version decides: 2 fails and then starts, so it leaves Bad and
        // becomes LastStarted, while 3 stays bad and 1 still counts as started.
        foreach (var (v, ok) in new[] { ("1", true), ("2", false), ("3", false), ("2", true) })
        {
            new BootRecord { Package = "DefaultPackage", Version = v, Started = ok, Error = ok ? null : "x" }.AppendTo(path);
        }
        // Without the filter on the package name, LastStarted would be 9.
        new BootRecord { Package = "Other", Version = "9", Started = true }.AppendTo(path);

        var history = new BootHistory(BootRecord.ReadAll(path, "DefaultPackage"));

        Assert.Equal("2", history.LastStarted);
        Assert.Equal(["3"], history.Bad.Keys);
        Assert.True(history.HasStarted("1") && !history.HasStarted("3"));
    }
}
