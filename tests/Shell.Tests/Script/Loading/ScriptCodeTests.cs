/*
 * Builds a throwaway package whose only Lua scripts are generated ones, then loads them through
 * IResourcesManager. Package writes, packs and starts the content and returns the world, which
 * each test must dispose, along with the manager. One test steps the loading routine by hand to
 * see where it yields, and the other reads bundle reference counts around the release.
 */
using Engine.Core;
using Packages;
using Shell.App;
using Shell.Resources;
using Shell.Tests.Update;

namespace Shell.Tests.Script.Loading;

/// <summary>Script code out of a real package: counting, frame-sliced loading and the release of the handles.</summary>
[Collection("engine")]
public sealed class ScriptCodeTests
{
    /// <summary>A packed and started package whose script folder holds the given number of generated modules.</summary>
    private static async Task<(UpdateWorld World, IResourcesManager Res)> Package(int scripts)
    {
        var w = await UpdateWorld.StartAsync();
        Directory.Delete(Path.Combine(w.ContentDir, "Assets", "Art", "_Lua"), recursive: true);
        // Three-digit padding makes name order equal number order, so the first file is m000 and
        // the last is scripts - 1.
        for (var i = 0; i < scripts; i++)
        {
            w.Write($"Assets/Art/_Lua/Gen/m{i:D3}.lua", $"return {i}\n");
        }
        w.Pack("1", builtin: true);
        w.StartPackage();
        return (w, new SceneObject("Resources").AddComponent<IResourcesManager>());
    }

    [Theory]
    [InlineData(100, new[] { 1, 100 })]
    [InlineData(101, new[] { 1, 101, 101 })]
    public async Task Loading_waits_a_frame_after_file_0_after_every_100th_and_after_the_last(int scripts, int[] loadedAtEachWait)
    {
        var (w, res) = await Package(scripts);
        await using var _ = w;
        Assert.Equal(scripts, res.GetLuaCodeNumber());

        var loaded = new List<LuaCode>();
        var finished = 0;
        var routine = res.LoadLuaCode(loaded.Add, () => finished++);
        var waits = new List<int>();
        while (routine.MoveNext())
        {
            Assert.Null(routine.Current);
            Assert.Equal(0, finished);
            waits.Add(loaded.Count);
        }

        Assert.Equal(loadedAtEachWait, waits);
        Assert.Equal(1, finished);
        Assert.Equal("Assets/Art/_Lua/Gen/m000.lua", loaded[0].luaKey);
        Assert.Equal("return " + (scripts - 1) + "\n", loaded[^1].luaCode!.Text);
    }

    [Fact]
    public async Task Releasing_the_code_twice_releases_each_handle_once()
    {
        var (w, res) = await Package(3);
        await using var _ = w;
        res.GetLuaCodeNumber();
        var routine = res.LoadLuaCode(null, null);
        while (routine.MoveNext())
        {
        }
        var package = PackageManager.GetPackage(GlobalDefine.packageName);
        var bundle = package.GetBundleName("Assets/Art/_Lua/Gen/m000.lua");
        // Without this check the zero below would also pass if loading had never taken a handle.
        Assert.True(package.GetBundleReferenceCount(bundle) > 0);

        res.ReleaseLuaCode();
        Assert.Equal(0, package.GetBundleReferenceCount(bundle));
        res.ReleaseLuaCode();
        Assert.Equal(0, package.GetBundleReferenceCount(bundle));
    }
}
