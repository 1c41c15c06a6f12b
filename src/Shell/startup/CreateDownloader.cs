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
        yield return new WaitRealSeconds(StepDelay);
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[6], 0f);
        var package = PackageManager.GetPackage(GlobalDefine.packageName);
        _manifestOp = package.UpdatePackageManifestAsync(Provider.ResVer, autoSaveVersion: false, timeout: Timeout);
        _status = Status.Manifest;
        yield return _manifestOp;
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
        yield return new WaitRealSeconds(StepDelay);
        _downloadOp.BeginDownload();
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

    private void Fail() =>
        Utility.HandleError(GlobalDefine.ShellText[7], GlobalDefine.ShellText[1], GlobalDefine.ShellText[2], Ok, No);
}
