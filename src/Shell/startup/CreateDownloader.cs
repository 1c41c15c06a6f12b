using System.Collections;
using Engine.App;
using Engine.Diagnostics;
using Engine.Routines;
using Packages;
using Shell.App;

namespace Shell.Startup;

/// <summary>
/// Updates the manifest to the resource version, then downloads what the device lacks, showing the
/// manifest progress and then the sizes. Success records the version and clears the cache; a failure
/// shows a retry box whose OK repeats the whole step.
/// </summary>
public sealed class CreateDownloader : BaseProcedure
{
    public const int downloadingMaxNum = 10;
    public const int failedTryAgain = 3;
    private const int Timeout = 60;
    private const float StepDelay = 0.5f;

    private UpdatePackageManifestOperation? _manifestOp;
    private ResourceDownloaderOperation? _downloadOp;
    private Status _status = Status.None;

    /// <summary>What <see cref="OnUpdate"/> reports on the update screen.</summary>
    public enum Status
    {
        Manifest = 0,
        Download = 1,
        None = 2,
    }

    // The speed line under the caption; the caption itself stays exactly the sizes and percentage.
    private readonly DownloadSpeed _speed = new();

    internal Status CurrentStatus => _status;

    internal ResourceDownloaderOperation? Downloader => _downloadOp;

    public void OnInit()
    {
        Log.Info("开始更新");
        Provider.RoutineStarter!.StartRoutine(Updating());
    }

    public void OnUpdate()
    {
        switch (_status)
        {
            case Status.Download when _downloadOp is not null:
                ProcedureMgr.Instance.SetMessage(Utility.FormatBytes(_downloadOp.CurrentDownloadBytes) + "/" + Utility.FormatBytes(_downloadOp.TotalDownloadBytes), _downloadOp.DownloadProgress);
                ProcedureMgr.Instance.SetSpeed(_downloadOp.IsDone ? "" : _speed.Sample(Engine.Runtime.Time.RealTimeSinceStartup, _downloadOp.CurrentDownloadBytes, _downloadOp.TotalDownloadBytes));
                break;
            case Status.Manifest when _manifestOp is not null:
                ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[6], _manifestOp.ManifestProgress);
                break;
        }
    }

    public void OnExit()
    {
    }

    /// <summary>The whole update again, from the manifest (the retry box's OK).</summary>
    public void Ok() => Provider.RoutineStarter!.StartRoutine(Updating());

    public void No() => Application.Quit();

    private IEnumerator Updating()
    {
        var package = PackageManager.GetPackage(GlobalDefine.packageName);
        // The manifest update starts as the pause ends (timed by the package), not at the first frame
        // after it. It is kept apart until then, so the screen shows what it showed before the pause.
        // Only a version this device chose itself (the last one that started) may be older than the installed one.
        var manifestOp = package.UpdatePackageManifestAsync(Provider.ResVer, autoSaveVersion: false, timeout: Timeout,
            allowOlder: PackageRollback.IsChosenFallback(Provider.ResVer), startAfter: TimeSpan.FromSeconds(StepDelay));
        yield return new WaitRealSeconds(StepDelay);
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[6], 0f);
        _manifestOp = manifestOp;
        _status = Status.Manifest;
        yield return _manifestOp;
        if (_manifestOp.RefusedAsOlder)
        {
            BootInstalled(package, _manifestOp);
            yield break;
        }
        if (!_manifestOp.Succeeded)
        {
            Log.Error(_manifestOp.Error);
            Fail();
            yield break;
        }
        Log.Info("Manifest 更新成功");
        _downloadOp = package.CreateResourceDownloader(downloadingMaxNum, failedTryAgain, Timeout);
        if (_downloadOp.TotalDownloadCount == 0)
        {
            Log.Info("无更新");
            ProcedureMgr.Instance.Run<UpdaterDone>();
            yield break;
        }
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[10], 0f);
        // As the manifest update: the files start coming as the pause ends.
        _downloadOp.BeginDownload(TimeSpan.FromSeconds(StepDelay));
        yield return new WaitRealSeconds(StepDelay);
        _status = Status.Download;
        yield return _downloadOp;
        if (_downloadOp.Succeeded)
        {
            _manifestOp.SavePackageVersion();
            ProcedureMgr.Instance.Run<ClearPackageCache>();
            yield break;
        }
        Fail();
    }

    /// <summary>
    /// The CDN offered a version published before the installed one (its version file is not
    /// signed): the installed version boots, unless its scripts failed to start last time.
    /// </summary>
    private void BootInstalled(AssetPackage package, UpdatePackageManifestOperation refused)
    {
        var installed = refused.InstalledVersion;
        Log.Warning("package version " + refused.PackageVersion + " offered by the CDN was published before the installed version " + installed
            + ": refused, starting version " + installed);
        Provider.ResVer = installed;
        if (PackageRollback.InsteadOf(package, installed) is { } good)
        {
            Provider.ResVer = good;
            Provider.RoutineStarter!.StartRoutine(Updating());
            return;
        }
        ProcedureMgr.Instance.Run<UpdaterDone>();
    }

    private void Fail() =>
        Utility.HandleError(GlobalDefine.ShellText[7], GlobalDefine.ShellText[1], GlobalDefine.ShellText[2], Ok, No);
}
