using Engine.Core;
using Engine.Diagnostics;
using Lua.Binding;
using Packages;
using Sdk.Quick;
using Shell.Net;
using Shell.Script;

namespace Shell.Startup;

/// <summary>
/// The shell's side of the restart's leak report: tags for what the shell's own services make
/// (asset handles by owner, pooled objects by pool, game connections with their sending threads),
/// a source for the SDK's callbacks, and the report itself, logged once the old game is torn down
/// and before the new chain starts. The engine's and the script layer's kinds (routines, kept
/// scene objects, HTTP requests, script functions held by C#) tag themselves.
/// </summary>
public static class RestartReport
{
    private static readonly OwnedObjects<AssetHandle> _handles = new("asset handles", LeakKind.AssetHandle,
        static h => !h.IsReleased, static (_, owner) => "of '" + owner + "'", strong: true);

    private static readonly OwnedObjects<SceneObject> _pooled = new("pooled objects", LeakKind.PooledObject,
        static o => !o.IsDestroyed, static (_, pool) => "of pool '" + pool + "'");

    private static readonly OwnedObjects<GameClient> _sockets = new("sockets", LeakKind.Socket,
        static c => !c.Network.IsShutdown, static (_, owner) => owner ?? "");

    // A sending thread ends within its idle pause of the engine's shut-down: it is given that long.
    private static readonly OwnedObjects<GameClient> _socketThreads = new("socket threads", LeakKind.SocketThread,
        static c => c.Network.SendingThread is { IsAlive: true } t && !(c.Network.IsShutdown && t.Join(500)), static (_, owner) => owner ?? "");

    private static bool _pending;

    static RestartReport()
    {
        LeakSources.Register("sdk callbacks", CountSdk);
    }

    /// <summary>Tags a handle loaded for an owner (an interface's name, or what an unrecorded load asked for).</summary>
    public static void TagHandle(AssetHandle handle, string owner) => _handles.Add(handle, owner);

    /// <summary>Tags an object a pool made.</summary>
    public static void TagPooled(SceneObject obj, string pool) => _pooled.Add(obj, pool);

    /// <summary>
    /// The script line calling into the shell right now ("Lobby/Chat.lua:42"), or null outside a
    /// call from the scripts: the owner to tag what a service makes for a script.
    /// </summary>
    public static string? ScriptCaller() => LuaCaller.Instance.State is { IsDisposed: false } state ? ScriptLocation.Caller(state) : null;

    /// <summary>Tags a game connection with its address and the script line that asked for it.</summary>
    public static void TagClient(GameClient client, string ip, int port)
    {
        var where = ScriptCaller();
        var owner = "to " + ip + ":" + port + (where is null ? "" : " from " + where);
        _sockets.Add(client, owner);
        _socketThreads.Add(client, owner);
    }

    /// <summary>The old game is being torn down; the report follows the new boot scene.</summary>
    internal static void BeginTeardown()
    {
        ScriptStart.Abandon();
        _pending = true;
    }

    /// <summary>The teardown is done: what exists now, what it left included, belongs to the old game.</summary>
    internal static void EndTeardown() => LeakSources.NextEpoch();

    /// <summary>True between a teardown and its report.</summary>
    public static bool Pending => _pending;

    /// <summary>
    /// After a restart's teardown: counts what the old game left alive and logs one line, "restart:
    /// nothing left behind" or the list by owner. Does nothing when no restart is waiting for it.
    /// </summary>
    public static LeakTally? ReportIfPending()
    {
        if (!_pending)
        {
            return null;
        }
        _pending = false;
        var tally = LeakSources.Count();
        if (tally.IsEmpty)
        {
            Log.Info(tally.Line());
        }
        else
        {
            Log.Warning(tally.Line());
        }
        return tally;
    }

    // The channel SDK holds one listener; left pointing at a destroyed one, its answers go nowhere.
    private static void CountSdk(LeakTally tally)
    {
        if (QuickSDK.getInstance().Listener is { IsDestroyed: true } listener)
        {
            tally.Add(LeakKind.SdkCallback, "to a destroyed " + listener.GetType().Name);
        }
    }
}
