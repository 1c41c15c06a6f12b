using System.Collections;
using Engine.App;
using Engine.Diagnostics;
using Engine.Routines;
using Packages;
using Shell.App;

namespace Shell.Startup;

/// <summary>
/// First start-up step: brings up the package manager and the package "DefaultPackage" in host mode;
/// its active version becomes the resource version. A failure shows a retry box.
/// </summary>
public sealed class InitializePackage : BaseProcedure
{
    public PlayMode playMode;

    public void OnInit()
    {
        Log.Info("---- init package");
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[9], 0f);
        PackageManager.Initialize();
        playMode = PlayMode.Host;
        Provider.Development = false;
        Provider.RoutineStarter!.StartRoutine(InitPackage());
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }

    private IEnumerator InitPackage()
    {
        yield return WaitEndOfFrame.Instance;
        var package = PackageManager.TryGetPackage(GlobalDefine.packageName) ?? PackageManager.CreatePackage(GlobalDefine.packageName);
        var parameters = new HostModeParameters
        {
            DecryptionServices = null,
            BuiltinQueryServices = new GameQueryServices(),
            RemoteServices = new RemoteServices(),
            // Every manifest must carry a signature of this key, the built-in one included.
            ManifestPublicKey = ShellConfig.ManifestPublicKey,
        };
        var op = package.InitializeAsync(parameters);
        yield return op;
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[9], 0.3f);
        yield return WaitEndOfFrame.Instance;
        if (op.Succeeded)
        {
            Provider.ResVer = package.GetPackageVersion();
            Log.Info("Init resource package version : " + Provider.ResVer);
            PackageManager.SetDefaultPackage(package);
            ProcedureMgr.Instance.Run<InitializeScreenFit>();
            yield break;
        }
        Log.Error(op.Error);
        MessageBox.Show("InitializePackage", GlobalDefine.ShellText[0], ok =>
        {
            if (ok)
            {
                Provider.RoutineStarter!.StartRoutine(InitPackage());
            }
            else
            {
                Application.Quit();
            }
        }, GlobalDefine.ShellText[1], GlobalDefine.ShellText[2]);
    }
}
