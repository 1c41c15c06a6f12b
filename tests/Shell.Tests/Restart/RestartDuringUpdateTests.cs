using Engine.Core;
using Packages;
using Packages.Cache;
using Packages.Manifest;
using Shell.App;
using Shell.Startup;
using Shell.Tests.Update;

namespace Shell.Tests.Restart;

/// <summary>
/// A restart asked for while the start-up is still downloading, or while the game scene is
/// loading: the download is cancelled (a partial file stays for the next start to resume, nothing
/// half-written counts as cached), a scene load already queued finishes first, and the boot scene
/// then replaces everything.
/// </summary>
[Collection("engine")]
public sealed class RestartDuringUpdateTests : IAsyncLifetime
{
    private UpdateWorld _w = null!;

    public async Task InitializeAsync()
    {
        _w = await UpdateWorld.StartAsync();
        // A boot scene without Main: the report is asked for as Main would, and no new chain runs.
        _w.Engine.SceneManager.Catalog.Add(RestartGame.BootScene, """{ "objects": [ { "name": "Booted" } ] }""");
        Provider.GetServerType = 2;
        Provider.IsHotFix = true;
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    private ProcedureMgr Machine()
    {
        var m = _w.Machine();
        m.AddProcedure<RestartGame>();
        return m;
    }

    [Fact]
    public void A_restart_during_the_download_cancels_it_cleanly_and_the_next_start_completes_it()
    {
        var v1 = _w.Pack("1");
        _w.StartPackage();
        _w.Cdn.Faults.Delay = TimeSpan.FromMilliseconds(200);
        Machine().Run<UpdateVersion>();
        _w.RunUntil(() => _w.Logged("Info:Manifest 更新成功") && ProcedureMgr.Instance.Current is CreateDownloader && _w.Cdn.Stats.CountFor(p => p.EndsWith(".bundle", StringComparison.Ordinal)) > 0);

        Assert.True(RestartGame.Request());
        _w.RunUntil(() => !RestartGame.InProgress && SceneObject.Find("Booted") is not null);
        Assert.Equal("Info:restart: nothing left behind", Report());
        Assert.DoesNotContain(_w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal));
        Assert.False(_w.Logged("Info:缓存文件清理完成"));
        // Whatever reached the cache is whole: a cancelled file is never taken for a cached one.
        var bundles = v1.Manifest.Bundles.ToDictionary(b => b.FileName);
        foreach (var file in Directory.GetFiles(_w.CachedDir))
        {
            Assert.Null(PackageCache.CheckFile(file, bundles[Path.GetFileName(file)]));
        }

        // The next start downloads what is missing and reaches the game.
        _w.Cdn.Faults.Clear();
        _w.Logs.Clear();
        var host = new SceneObject("Main");
        var main = host.AddComponent<Main>();
        main.Enabled = false;
        host.AddComponent<MachineStepper>();
        SceneObject.KeepAcrossLoads(host);
        Provider._main = main;
        _w.StartPackage();
        Machine().Run<UpdateVersion>();
        _w.WaitForGame();
        Assert.Equal(v1.Manifest.Bundles.Select(b => b.FileName).Order(), Directory.GetFiles(_w.CachedDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_restart_while_the_game_scene_is_loading_lets_that_load_finish_then_loads_the_boot_scene()
    {
        _w.Pack("1");
        _w.StartPackage();
        Machine().Run<UpdateVersion>();
        _w.RunUntil(() => ProcedureMgr.Instance.Current is UpdaterDone);

        // The game scene's load is queued for the next frame; the restart comes before it runs.
        Assert.True(RestartGame.Request());
        _w.RunUntil(() => !RestartGame.InProgress && SceneObject.Find("Booted") is not null);

        Assert.Null(SceneObject.Find("GameRoot"));
        Assert.True(_w.Logs.IndexOf("Info:---- Restar Game") < _w.Logs.FindIndex(l => l.Contains("GameSceneManager", StringComparison.Ordinal)));
        Assert.Equal("Info:restart: nothing left behind", Report());
        Assert.DoesNotContain(_w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    private string Report()
    {
        RestartReport.ReportIfPending();
        return _w.Logs.Single(l => l.Contains("restart: ", StringComparison.Ordinal));
    }
}
