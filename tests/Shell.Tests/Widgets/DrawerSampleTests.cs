/*
 * Starts the sample game from a freshly packed resource package, opens its drawer by a Lua call
 * and follows the slides frame by frame. SamplePackage does the long start-up and returns a
 * running world, which the test must dispose; Under and RowsX then read positions out of the
 * drawer's window. One test checks the numbers during and after each slide, the other draws with a
 * real backend and saves two pictures. The managers and the script reader are held in statics, so
 * Dispose puts those back after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Lua;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Tests.Script.Loading;
using Shell.Tests.Update;
using Shell.UI;

namespace Shell.Tests.Widgets;

/// <summary>
/// The sample's bag drawer from its real packed script and template on a real LuaJIT state: the
/// "分类" toggle slides the sub-menu shut and open through the layout's own wiring, and each page
/// chosen slides its entries in.
/// </summary>
[Collection("engine")]
public sealed class DrawerSampleTests : IDisposable
{
    private const string Window = "UIRoot/Canvas/Content/Drawer/Window/";

    private LuaManager? _lua;

    /// <summary>
    /// Statics outlive the test, so they are reset here; otherwise a later test would find this
    /// one's manager, resource version and loaded scripts. The Lua manager goes first, while its
    /// surroundings are still set.
    /// </summary>
    public void Dispose()
    {
        _lua?.Dispose();
        Provider.LuaMgr = null;
        Provider.ScriptRoot = null;
        Provider.ResVer = "0";
        LuaFileReader.Instance.ClearCode();
        LuaFileReader.Instance.Mode = LuaFileMode.PlainFiles;
    }

    /// <summary>
    /// Packs the sample as version 7, starts it and returns once the first screen is logged. The
    /// steps depend on each other: the content is in place before packing, the package starts
    /// before GameEnter/Main is looked up, and the Lua manager is registered before the game scene
    /// starts. Without a backend given, the world picks its own.
    /// </summary>
    private async Task<UpdateWorld> SamplePackage(Engine.Rendering.IRenderBackend? backend = null)
    {
        var w = await UpdateWorld.StartAsync(backend);
        var art = Path.Combine(w.ContentDir, "Assets", "Art");
        // Copying only adds and overwrites, so the scripts already there are removed first and
        // cannot mix with the sample's.
        Directory.Delete(Path.Combine(art, "_Lua"), recursive: true);
        SampleContent.CopyTree(Path.Combine("Assets", "Art"), art);
        w.Pack("7", builtin: true);
        w.StartPackage();
        var main = SceneObject.Find("GameEnter/Main")!;
        main.AddComponent<IResourcesManager>();
        _lua = main.AddComponent<LuaManager>();
        Provider.LuaMgr = _lua;
        Provider.ScriptRoot = main;
        LayoutReader.Build(SampleContent.GameScene, null, "Scenes/Game.json");
        var loading = SceneObject.FindComponent<GameSceneManager>()!;
        // Set before DoStart and pointed at this machine, so the start does not depend on an
        // outside server.
        loading.SensitiveWordCdn = "http://127.0.0.1:1/SensitiveWord.json";
        // A player who has been through the first-run guide.
        Engine.Storage.Settings.SetString("showcase.guide", "done");
        loading.DoStart();
        w.RunUntil(() => w.Logged("Info:[sample] first screen shown, resource version 7"));
        return w;
    }

    /// <summary>
    /// Finds a part by its path below the window and throws with that path if it is missing. It is
    /// also used for parts that are switched off, such as the rows of a hidden page.
    /// </summary>
    private static Transform Under(string path) =>
        SceneObject.Find(Window.TrimEnd('/'))!.Transform.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// The sideways position of a page's five rows: 0 once an entry has slid in, −250 while it
    /// waits.
    /// </summary>
    private static float[] RowsX(int page) =>
        [.. Enumerable.Range(0, 5).Select(i => Under("Pages/Page" + page + "/E" + i + "/Row").LocalPosition.X)];

    [Fact]
    public async Task The_drawer_slides_its_sub_menu_shut_and_open_and_slides_in_the_entries_of_each_page_chosen()
    {
        await using var w = await SamplePackage();
        _lua!.L!.DoString("require('UI.Drawer').open(nil)");
        w.RunUntil(() => w.Logged("Info:[sample] drawer shown"));
        // The first page was shown afresh: its first entry is on the way in, the last still waits 250 units left.
        Assert.Equal(-250f, RowsX(0)[4]);
        w.Engine.RunFrames(40);
        Assert.All(RowsX(0), x => Assert.True(MathF.Abs(x) < 1e-3f, "entry at " + x));
        // The grid is one entry per row, at the page's full width.
        Assert.Equal(new Vector2(390, 148), Under("Pages/Page0").SceneObject.GetComponent<GridLayoutGroup>()!.CellSize);

        var menuToggle = Under("MenuToggle").SceneObject.GetComponent<Toggle>()!;
        menuToggle.IsOn = false;
        w.Engine.RunFrames(2);
        Assert.False(Under("Menu").SceneObject.ActiveSelf);
        // Shut, the entries are raised by 46 units for each place in the list: 46 · 1, 46 · 2 and
        // 46 · 3.
        Assert.Equal([46f, 92f, 138f], Enumerable.Range(0, 3).Select(i => Under("Menu/T" + i + "/Background").LocalPosition.Y));

        menuToggle.IsOn = true;
        // Nine frames fall between the staggered starts: the first entry is fully faded in while
        // the third has not visibly begun.
        w.Engine.RunFrames(9);
        var alphas = Enumerable.Range(0, 3).Select(i => Under("Menu/T" + i).SceneObject.GetComponent<CanvasGroup>()!.Alpha).ToArray();
        Assert.True(alphas[0] > 0.99f && alphas[2] < 0.01f, string.Join(" ", alphas));
        w.Engine.RunFrames(20);
        Assert.Equal([0f, 0f, 0f], Enumerable.Range(0, 3).Select(i => Under("Menu/T" + i + "/Background").LocalPosition.Y));

        // The log line and the hiding of the old page are checked before a frame runs, so both
        // must happen within this assignment.
        Under("Menu/T2").SceneObject.GetComponent<Toggle>()!.IsOn = true;
        Assert.True(w.Logged("Info:[sample] drawer: page 2 (材料)"));
        Assert.False(Under("Pages/Page0").SceneObject.ActiveSelf);
        w.Engine.RunFrames(1);
        // One frame in, the second entry still waits, which shows that the entries start one after
        // another on this page too.
        Assert.Equal(-250f, RowsX(2)[1]);
        w.Engine.RunFrames(40);
        Assert.All(RowsX(2), x => Assert.True(MathF.Abs(x) < 1e-3f, "entry at " + x));
        // The first page, hidden, stands ready 250 units left for its next showing.
        Assert.All(RowsX(0), x => Assert.Equal(-250f, x));

        Under("Close").SceneObject.GetComponent<Button>()!.Press();
        w.Engine.RunFrames(2);
        Assert.Null(SceneObject.Find("UIRoot/Canvas/Content/Drawer"));
        // Checked last, so that an exception or drawer warning logged during an earlier step fails
        // the test as well.
        Assert.DoesNotContain(w.Logs, l => l.StartsWith("Exception:", StringComparison.Ordinal) || l.StartsWith("Warning:[sample] drawer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task In_the_real_window_the_drawer_is_saved_while_its_sub_menu_and_entries_slide_and_once_settled()
    {
        // Fails with a clear message when there is no display, instead of being passed over in
        // silence.
        Assert.True(Engine.Rendering.RaylibBackend.DisplayAvailable, "this test draws: run it with a display (test.sh runs under Xvfb)");
        await using var w = await SamplePackage(new Engine.Rendering.RaylibBackend(hidden: true));
        _lua!.L!.DoString("require('UI.Drawer').open(nil)");
        w.RunUntil(() => w.Logged("Info:[sample] drawer shown"));
        var menu = Under("MenuToggle").SceneObject.GetComponent<Toggle>()!;
        // Shut for one frame and opened again, so that the sub-menu is on its way in when the
        // first picture is taken 12 frames later.
        menu.IsOn = false;
        w.Engine.RunFrame();
        menu.IsOn = true;
        w.Engine.RunFrames(12);
        // Kept where a developer can look at them after the run.
        var sliding = Path.Combine(Path.GetTempPath(), "gameshell-drawer-sliding.png");
        var settled = Path.Combine(Path.GetTempPath(), "gameshell-drawer.png");
        Assert.True(w.Engine.Backend.SaveScreenshot(sliding));
        w.Engine.RunFrames(60);
        Assert.True(w.Engine.Backend.SaveScreenshot(settled));
        // Only the file sizes are checked; whether the pictures look right is left to whoever
        // opens them.
        Assert.True(new FileInfo(sliding).Length > 10_000 && new FileInfo(settled).Length > 10_000);
        // One line for shutting the sub-menu and one for opening it: both changes of the toggle
        // reached the script.
        Assert.Equal(2, w.Logs.Count(l => l.StartsWith("Info:[sample] drawer: sub-menu", StringComparison.Ordinal)));
    }
}
