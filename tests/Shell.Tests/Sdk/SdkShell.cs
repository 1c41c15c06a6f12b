using Engine.App;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Lua;
using Lua.Runtime;
using Sdk;
using Sdk.Quick;
using Shell.App;
using Shell.Script;
using Shell.Sdk;
using Shell.Startup;
using Shell.Tests.Script;

namespace Shell.Tests.Sdk;

/// <summary>
/// A boot scene with Main, the SDK controllers on "SDKControl" and an update screen, a real script state whose SDK
/// globals write what they receive into a list, the SDK stand-ins on a script, and a procedure
/// machine holding only the procedures a test names.
/// </summary>
internal sealed class SdkShell : IDisposable
{
    private const string Boot = """
        { "objects": [
          { "name": "GameEnter", "children": [ { "name": "Main", "components": [ { "type": "Main" } ] } ] },
          { "name": "SDKControl", "components": [ { "type": "QuickController" }, { "type": "AndroidSDKController" }, { "type": "IosSDKController" } ] },
          { "name": "CheckUpdateScreen", "rect": {}, "components": [ { "type": "Canvas" },
              { "type": "CheckUpdateScreen", "fields": { "label_progress": { "ref": "CheckUpdateScreen/label_progress", "component": "TextLabel" } } } ],
            "children": [ { "name": "label_progress", "rect": {}, "components": [ { "type": "TextLabel" } ] } ] } ] }
        """;

    private const string InitLua = """
        got = {}
        function OnSDKLogin(s) got[#got + 1] = 'login ' .. s end
        function OnSDKLogout(s) got[#got + 1] = 'logout ' .. s end
        function OnSDKPaySuccess(s) got[#got + 1] = 'pay ' .. s end
        """;

    private readonly ScriptFolder _scripts;
    private readonly LuaState _state;

    public SdkShell(string sdkScript = "", IInputSource? input = null, params Type[] procedures)
    {
        ResetProvider();
        Engine = new ShellEngine(input: input);
        Log.MessageReceived += (condition, stack, kind) => Lines.Add((condition, kind));
        SdkStandIns.Install(Application.Identifier, SdkScript.Parse(sdkScript));
        QuickSDK.Reset(SdkScript.Parse(sdkScript));
        Engine.Runtime.SceneManager.Catalog.Add("Init", Boot);
        Engine.Runtime.SceneManager.LoadNow("Init");
        Engine.Runtime.RunFrame();

        // Only the procedures under test: the chain Main started is not part of these tests.
        Provider.RoutineStarter!.StopAllRoutines();
        ProcedureMgr.Instance.Dispose();
        foreach (var p in procedures)
        {
            typeof(ProcedureMgr).GetMethod(nameof(ProcedureMgr.AddProcedure))!.MakeGenericMethod(p).Invoke(ProcedureMgr.Instance, null);
        }

        _scripts = ScriptFolder.Files(("Init.lua", InitLua));
        _state = _scripts.NewState();
        LuaRoutines.Attach(_state, Provider.RoutineStarter!);
        LuaCaller.Instance.Init(_state);
        Lines.Clear();
    }

    public ShellEngine Engine { get; }

    public List<(string Condition, LogKind Kind)> Lines { get; } = [];

    public QuickController Quick => SceneObject.Find("SDKControl")!.GetComponent<QuickController>()!;

    public AndroidSDKController Android => SceneObject.Find("SDKControl")!.GetComponent<AndroidSDKController>()!;

    public QuickSDK Sdk => QuickSDK.getInstance();

    /// <summary>The update screen's caption now.</summary>
    public string Caption => SceneObject.Find("CheckUpdateScreen/label_progress")!.GetComponent<Engine.UI.TextLabel>()!.Text;

    /// <summary>How often the version update has started.</summary>
    public int UpdateVersionRuns => Lines.Count(l => l.Condition == "---- update version");

    /// <summary>What the scripts' SDK globals received, in order: "login …", "logout …", "pay …".</summary>
    public string[] Got => _state.Eval<string>("return table.concat(got, '\\n')")!.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Frame(int n = 1) => Engine.Runtime.RunFrames(n);

    /// <summary>Runs frames until the condition holds (for answers that come over real sockets); fails after 10 seconds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Engine.Runtime.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Puts a minimal message-box template into the built-in resources.</summary>
    public void AddMessageBoxTemplate()
    {
        var dir = Path.Combine(Engine.Runtime.Options.DataPath, "Resources");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "MessageBox.json"), MessageBoxTemplate);
    }

    private const string MessageBoxTemplate = """
        { "objects": [ { "name": "MessageBox", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
          { "name": "BG", "rect": {}, "children": [
            { "name": "Title", "rect": {}, "children": [ { "name": "label_title", "rect": {}, "components": [ { "type": "TextLabel" } ] } ] },
            { "name": "label_des", "rect": {}, "components": [ { "type": "TextLabel" } ] },
            { "name": "btn_yes", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ],
              "children": [ { "name": "text", "rect": {}, "components": [ { "type": "TextLabel" } ] } ] },
            { "name": "btn_no", "rect": {}, "components": [ { "type": "Image" }, { "type": "Button" } ],
              "children": [ { "name": "text", "rect": {}, "components": [ { "type": "TextLabel" } ] } ] } ] } ] } ] }
        """;

    public void Dispose()
    {
        _state.Dispose();
        _scripts.Dispose();
        MessageBox.Dispose();
        ProcedureMgr.Instance.Dispose();
        Engine.Dispose();
        QuickSDK.Reset();
        SdkStandIns.Uninstall();
        ResetProvider();
    }

    private static void ResetProvider()
    {
        Provider.GetServerType = 2;
        Provider.GetServerIP = "";
        Provider.IsHotFix = false;
        Provider.TexNum = 1;
        Provider.UseTex = null;
        Provider.Development = false;
        AndroidSDKController.PlatformReady = false;
        InitializeGame.EditionOverride = null;
    }
}
