using Engine.Diagnostics;
using Engine.Routines;
using Packages;
using Shell.App;

namespace Shell.Startup;

/// <summary>Removes cache files the new manifest no longer uses, then finishes the start-up.</summary>
public sealed class ClearPackageCache : BaseProcedure
{
    public void OnInit()
    {
        Log.Info("清理未使用的缓存文件！");
        ClearCache();
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private static void ClearCache()
    {
        var package = PackageManager.GetPackage(GlobalDefine.packageName);
        // Until the new version has started once, the files of the last one that did stay: they are what a failed start falls back on.
        Operation op;
        if (PackageRollback.HoldCleanUp(package))
        {
            PackageRollback.CleanUpHeld();
            op = new Operation();
            op.Finish();
        }
        else
        {
            op = package.ClearUnusedCacheFilesAsync();
        }
        op.Completed += _ =>
        {
            Log.Info("缓存文件清理完成");
            ProcedureMgr.Instance.Run<UpdaterDone>();
        };
    }
}
