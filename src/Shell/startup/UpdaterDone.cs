using Engine.Scenes;
using Shell.App;

namespace Shell.Startup;

/// <summary>Last start-up step: shows the versions, loads the scene "Game" and stops the machine.</summary>
public sealed class UpdaterDone : BaseProcedure
{
    public const string GameScene = "Game";

    public void OnInit()
    {
        ProcedureMgr.Instance.SetMessage(GlobalDefine.ShellText[9], 1f);
        ProcedureMgr.Instance.UpdateVersion();
        var op = Scenes.LoadAsync(GameScene, LoadMode.Single);
        op.Completed += _ =>
        {
            // The game scene's loading screen starts the scripts; the machine then has nothing left to run.
            var loading = Engine.Core.SceneObject.FindComponent<Shell.Resources.GameSceneManager>();
            if (loading is null)
            {
                Engine.Diagnostics.Log.Error("the scene \"Game\" has no GameSceneManager: the scripts cannot start");
            }
            loading?.DoStart();
            ProcedureMgr.Instance.Stop();
        };
    }

    public void OnUpdate()
    {
    }

    public void OnExit()
    {
    }
}
