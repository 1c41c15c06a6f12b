using Engine.Diagnostics;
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
        var op = PackageManager.GetPackage(GlobalDefine.packageName).ClearUnusedCacheFilesAsync();
        op.Completed += _ =>
        {
            Log.Info("缓存文件清理完成");
            ProcedureMgr.Instance.Run<UpdaterDone>();
        };
    }
}
