using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Lua.Runtime;
using Shell.App;
using Shell.DevTools;
using Shell.Startup;

namespace Desktop;

/// <summary>
/// Turns development mode on for the chain: the package procedure clears it when it starts, so it is
/// set again while that procedure is current, before game initialisation reads it. With watching on,
/// saved scripts are swapped into the running game (<see cref="ScriptReload"/>), so the author stays
/// where they were; what cannot be swapped (the entry script, a module that says so or fails when
/// loaded again, templates and pictures) restarts the game the way the game's own restart does
/// (<see cref="RestartGame"/>): one restart at a time, after the files have been quiet for a moment,
/// and none for a script that does not compile. Without watching, each restart copies the scripts
/// again, so the retry of a failed start takes what the author mended.
/// </summary>
public sealed class DevModeSwitch : Component
{
    // True from a change's check until the restart it asked for has brought the scripts back:
    // changes saved meanwhile wait for the next one.
    private bool _reloading;
    private bool _restarting;

    /// <summary>Development mode's content.</summary>
    public static DevContent? Content { get; set; }

    /// <summary>Changes of the content reload the game (--watch).</summary>
    public static bool Watching { get; set; }

    /// <summary>The start-up keeps its fixed pauses, as a player's build does (--dev-pauses).</summary>
    public static bool KeepPauses { get; set; }

    protected override void OnCreated()
    {
        // The tool outlives every restart on purpose.
        LeakSources.Exempt(SceneObject);
        DevPauses.Skip = !KeepPauses;
    }

    protected override void OnDestroyed() => DevPauses.Skip = false;

    protected override void OnFrame()
    {
        if (ProcedureMgr.Instance.Current?.GetType().Name == "InitializePackage")
        {
            Provider.Development = true;
        }
        // Without watching, a restart (the retry of a failed start, the game's own) still takes the
        // scripts as they are now: the scripts are copied again before the new chain reads them.
        if (RestartGame.InProgress && !_restarting && !Watching && Content is { } current)
        {
            try
            {
                current.MirrorScripts();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("development mode: the scripts were not copied again for the restart: " + ex.Message);
            }
        }
        _restarting = RestartGame.InProgress;
        if (!Watching || _reloading || RestartGame.InProgress || Content is not { } content || !ScriptsRunning() && !(ScriptStart.LastFailed && !ScriptStart.Running))
        {
            return;
        }
        if (content.TakeQuietChanges() is { } changed)
        {
            _reloading = true;
            // It waits across the restart it asks for, as the tool itself does.
            LeakSources.Exempt(StartRoutine(Reload(content, changed)));
        }
    }

    /// <summary>
    /// Brings the changes into the running game: scripts are checked and mirrored, other content is
    /// packed and installed as the package's recorded version, then the game restarts, and the new
    /// chain initialises the package on that version and starts the scripts in a fresh state.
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
            string? notInPlace = null;
            if (assets == 0)
            {
                notInPlace = SwapInPlace(content, changed);
                if (notInPlace is null)
                {
                    yield break;
                }
            }
            Log.Info("content changed (" + string.Join(", ", changed.Select(Path.GetFileName).Order(StringComparer.Ordinal)) + "): reloading "
                + scripts + " scripts" + (assets > 0 ? " and the package" : "") + (notInPlace is null ? "" : "; not in place: " + notInPlace));
            if (assets > 0)
            {
                try
                {
                    content.InstallPackage();
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException or InvalidDataException)
                {
                    Log.Error("the content could not be packed, not reloaded: " + ex.Message);
                    yield break;
                }
            }
            var ended = ScriptStart.Ended;
            if (!RestartGame.Request())
            {
                yield break;
            }
            // No other restart until this one has brought the scripts up again, or failed to.
            yield return new WaitUntil(() => !RestartGame.InProgress && ScriptStart.Ended > ended && !ScriptStart.Running);
        }
        finally
        {
            _reloading = false;
        }
    }

    /// <summary>
    /// Swaps saved scripts into the running game; null when they are in, else why the game
    /// restarts instead. A game whose start failed, or is still under way, restarts.
    /// </summary>
    private static string? SwapInPlace(DevContent content, IEnumerable<string> changed)
    {
        if (ScriptStart.LastFailed || ScriptStart.Running || Provider.ScriptRoot?.GetComponent<LuaLooper>()?.State is not { IsDisposed: false } state)
        {
            return "the scripts are not running";
        }
        return ScriptReload.TrySwap(state, changed.Select(content.ScriptName));
    }

    private static bool ScriptsRunning() => Provider.ScriptRoot?.GetComponent<LuaLooper>()?.State is { IsDisposed: false };
}
