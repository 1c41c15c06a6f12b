using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Lua;
using Lua.Runtime;
using Packages;
using Shell.App;
using Shell.Resources;
using Shell.Script;
using Shell.Startup;

namespace Desktop;

/// <summary>
/// Turns development mode on for the chain: the package procedure clears it when it starts, so it is
/// set again while that procedure is current, before game initialisation reads it. With watching on,
/// changed content reloads the game's scripts (<see cref="Reload"/>): one reload at a time, after the
/// files have been quiet for a moment, and none for a script that does not compile.
/// </summary>
public sealed class DevModeSwitch : Component
{
    // True while a reload runs: changes saved meanwhile wait for the next one.
    private bool _reloading;

    public static DevContent? Content { get; set; }

    protected override void OnFrame()
    {
        if (ProcedureMgr.Instance.Current?.GetType().Name == "InitializePackage")
        {
            Provider.Development = true;
        }
        if (_reloading || Content is not { } content || !ScriptsRunning())
        {
            return;
        }
        if (content.TakeQuietChanges() is { } changed)
        {
            _reloading = true;
            StartRoutine(Reload(content, changed));
        }
    }

    /// <summary>
    /// Brings the changes into the running game: scripts are checked and mirrored, other content is
    /// packed and the package initialised on it again, then the scripts restart in a fresh state.
    /// </summary>
    private IEnumerator Reload(DevContent content, IReadOnlyCollection<string> changed)
    {
        try
        {
            if (content.CheckSyntax(changed) is { } error)
            {
                Log.Error("script error, not reloaded: " + error);
                yield break;
            }
            var scripts = content.MirrorScripts();
            var assets = changed.Count(f => !DevContent.IsScript(f));
            Log.Info("content changed (" + string.Join(", ", changed.Select(Path.GetFileName).Order(StringComparer.Ordinal)) + "): reloading "
                + scripts + " scripts" + (assets > 0 ? " and the package" : ""));
            if (assets > 0)
            {
                string version;
                try
                {
                    version = content.InstallPackage();
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException or InvalidDataException)
                {
                    Log.Error("the content could not be packed, not reloaded: " + ex.Message);
                    yield break;
                }
                var package = PackageManager.GetPackage(GlobalDefine.packageName);
                var op = package.InitializeAsync(new HostModeParameters
                {
                    BuiltinQueryServices = new GameQueryServices(),
                    RemoteServices = new RemoteServices(),
                    ManifestPublicKey = ShellConfig.ManifestPublicKey,
                });
                yield return op;
                if (!op.Succeeded)
                {
                    Log.Error("the package " + version + " could not be initialised, not reloaded: " + op.Error);
                    yield break;
                }
                Provider.ResVer = package.GetPackageVersion();
            }
            RestartScripts();
        }
        finally
        {
            _reloading = false;
        }
    }

    /// <summary>
    /// The scripts start again in a fresh state: what the old ones loaded is released, their state
    /// disposed, and the new one goes through the script host's own start steps at once, without
    /// the pauses that pace the loading bar.
    /// </summary>
    private static void RestartScripts()
    {
        if (Provider.LuaMgr is not { } lua)
        {
            return;
        }
        IResourcesManager.Instance?.ReleaseAllRes();
        lua.Dispose();
        try
        {
            var steps = lua.InitializeLuaState();
            while (steps.MoveNext())
            {
                // Each step yields a pause for the loading bar; nothing of the start waits on it.
            }
        }
        catch (LuaException ex)
        {
            Log.Error("the scripts stopped while starting: " + ex.Message + (ex.LuaTraceback.Length > 0 ? "\n" + ex.LuaTraceback : ""));
        }
    }

    private static bool ScriptsRunning() => Provider.ScriptRoot?.GetComponent<LuaLooper>()?.State is { IsDisposed: false };
}
