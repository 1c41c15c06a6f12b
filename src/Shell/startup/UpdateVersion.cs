using System.Collections;
using Engine.App;
using Engine.Diagnostics;
using Engine.Routines;
using Packages;
using Shell.App;

namespace Shell.Startup;

/// <summary>
/// Decides whether a hot update happens and, if so, asks the CDN for the current package version,
/// which becomes the resource version for the manifest update.
/// </summary>
public sealed class UpdateVersion : BaseProcedure
{
    private const float StartDelay = 0.5f;
    private const int RequestTimeout = 60;

    public void OnInit()
    {
        Log.Info("---- update version");
        if (Provider.GetServerType == 1 || !Provider.IsHotFix)
        {
            // The local version is used as it is, unless its scripts failed to start last time.
            var package = PackageManager.GetPackage(GlobalDefine.packageName);
            if (PackageRollback.InsteadOf(package, package.GetPackageVersion()) is { } good)
            {
                Provider.ResVer = good;
                ProcedureMgr.Instance.Run<CreateDownloader>();
                return;
            }
            ProcedureMgr.Instance.Run<UpdaterDone>();
            return;
        }
        Provider.RoutineStarter!.StartRoutine(UpdatePackageVersion());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    /// <summary>The whole procedure again (the retry box's OK).</summary>
    public void Ok() => ProcedureMgr.Instance.Run<UpdateVersion>();

    public void No() => Application.Quit();

    private IEnumerator UpdatePackageVersion()
    {
        var package = PackageManager.GetPackage(GlobalDefine.packageName);
        // The request leaves as the pause ends (timed by the package), not at the first frame after
        // it, so its answer is often in by that frame; the routine still waits out the pause itself.
        var op = package.RequestPackageVersionAsync(appendTimeTicks: true, timeout: RequestTimeout, startAfter: TimeSpan.FromSeconds(StartDelay));
        yield return new WaitRealSeconds(StartDelay);
        if (!op.IsDone)
        {
            yield return op;
        }
        if (op.Succeeded)
        {
            Provider.ResVer = PackageRollback.InsteadOf(package, op.PackageVersion) ?? op.PackageVersion;
            ProcedureMgr.Instance.Run<CreateDownloader>();
            yield break;
        }
        Log.Warning(op.Error);
        Utility.HandleError(GlobalDefine.ShellText[0], GlobalDefine.ShellText[1], GlobalDefine.ShellText[2], Ok, No);
    }
}
