using Engine.Core;
using Engine.Display;
using Engine.Scenes;
using Shell.App;
using Shell.Startup;

namespace Shell.Tests.Boot;

[Collection("engine")]
public sealed class MainTests : IDisposable
{
    private const string Boot = """
        { "objects": [
          { "name": "GameEnter", "children": [ { "name": "Main", "components": [ { "type": "Main" } ] } ] },
          { "name": "SDKControl" } ] }
        """;

    private readonly ShellEngine _engine = new();

    public MainTests()
    {
        _engine.Runtime.SceneManager.Catalog.Add("Init", Boot);
        _engine.Runtime.SceneManager.Catalog.Add("Game", """{ "objects": [ { "name": "UIRoot" } ] }""");
        Counting.Updates = 0;
    }

    public void Dispose()
    {
        ProcedureMgr.Instance.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Creation_and_first_frame_set_the_switches_fill_Provider_and_keep_the_root()
    {
        _engine.Runtime.SceneManager.LoadNow("Init");
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.True(Engine.App.Application.RunInBackground);
        Assert.False(Main.GetIsEditor);
        _engine.Runtime.RunFrame();

        var main = SceneObject.Find("GameEnter/Main")!;
        Assert.Same(main, Provider.ScriptRoot);
        Assert.Same(main.GetComponent<Main>(), Provider.RoutineStarter);
        Assert.Same(SceneObject.Find("SDKControl"), Provider.SDKControl);
        Assert.Equal("Android", Provider.Platform);
        Assert.Equal("0", Provider.ResVer);
        Assert.Equal(2, Provider.GetServerType);

        Scenes.LoadAsync("Game");
        _engine.Runtime.RunFrame();
        Assert.NotNull(SceneObject.Find("UIRoot"));
        Assert.Same(main, SceneObject.Find("GameEnter/Main"));
        Assert.Null(SceneObject.Find("SDKControl"));
    }

    [Fact]
    public void The_procedure_machine_is_stepped_once_per_physics_step_not_per_frame()
    {
        _engine.Runtime.SceneManager.LoadNow("Init");
        _engine.Runtime.RunFrame();
        ProcedureMgr.Instance.AddProcedure<Counting>();
        ProcedureMgr.Instance.Run<Counting>();
        _engine.Runtime.RunFrames(60);
        Assert.InRange(Counting.Updates, 49, 51);
    }

    [Fact]
    public void A_reloaded_boot_scene_refills_Provider_and_starts_from_an_empty_machine()
    {
        _engine.Runtime.SceneManager.LoadNow("Init");
        _engine.Runtime.RunFrame();
        var first = Provider.RoutineStarter;
        ProcedureMgr.Instance.AddProcedure<Counting>();
        ProcedureMgr.Instance.Run<Counting>();

        SceneObject.Destroy(SceneObject.Find("GameEnter"));
        Scenes.LoadAsync("Init");
        _engine.Runtime.RunFrames(2);
        Assert.NotNull(Provider.RoutineStarter);
        Assert.NotSame(first, Provider.RoutineStarter);
        Assert.Same(SceneObject.Find("GameEnter/Main"), Provider.ScriptRoot);
        Assert.Same(SceneObject.Find("SDKControl"), Provider.SDKControl);
        Assert.DoesNotContain(typeof(Counting).FullName!, ProcedureMgr.Instance.Names);
        Assert.Equal(
            ["InitializePackage", "InitializeScreenFit", "InitializeGame", "UpdateVersion", "CreateDownloader", "ClearPackageCache", "UpdaterDone", "RestartGame"],
            ProcedureMgr.Instance.Names);
        Assert.IsType<InitializePackage>(ProcedureMgr.Instance.Current);
        Assert.Single(SceneObject.FindComponents<Main>());
    }

    private sealed class Counting : BaseProcedure
    {
        public static int Updates;

        public void OnInit() { }

        public void OnUpdate() => Updates++;

        public void OnExit() { }
    }
}
