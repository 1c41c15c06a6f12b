namespace Engine.Diagnostics;

/// <summary>
/// The registry of leak sources: whatever makes things a running game holds (asset handles,
/// routines, sockets, timers, ...) registers one source by name, tags each thing with its owner and
/// the run it was made in (<see cref="Epoch"/>), and, asked, counts the things of earlier runs that
/// are still alive. A restart starts a new run and asks every source once the old one is torn down.
/// Registering again under a name replaces the earlier source, so a manager made anew each run
/// (a timer manager, say) registers in its creation and never doubles up.
/// </summary>
public static class LeakSources
{
    private static readonly object _lock = new();
    private static readonly List<(string Name, Action<LeakTally> Count)> _sources = [];
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _exempt = new();
    private static int _epoch;
    private static int _engineEpoch;
    private static Func<string?>? _caller;

    /// <summary>
    /// Where the code asking for something right now is, in its author's words ("UI/Chat.lua:42"),
    /// or null when it cannot tell. The layer that runs the scripts sets it, so that what the
    /// engine makes for a script (a tween) is tagged with the script's line.
    /// </summary>
    public static Func<string?>? Caller
    {
        get => Volatile.Read(ref _caller);
        set => Volatile.Write(ref _caller, value);
    }

    /// <summary>The <see cref="Caller"/>'s answer now; null without one, or when it cannot tell.</summary>
    public static string? CallerNow()
    {
        var caller = Caller;
        if (caller is null)
        {
            return null;
        }
        try
        {
            return caller();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>The run things made now belong to; a restart moves on to the next.</summary>
    public static int Epoch => Volatile.Read(ref _epoch);

    /// <summary>The first run of the current engine run; what earlier engine runs made is not counted (nor kept).</summary>
    public static int EngineEpoch => Volatile.Read(ref _engineEpoch);

    /// <summary>A new engine run begins: a new run, and what earlier engine runs left is no longer this one's.</summary>
    public static void BeginEngineRun() => Volatile.Write(ref _engineEpoch, NextEpoch());

    /// <summary>Adds (or, under a known name, replaces) a source; it counts only things made from <see cref="EngineEpoch"/> up to, not including, <see cref="Epoch"/>.</summary>
    public static void Register(string name, Action<LeakTally> count)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(count);
        lock (_lock)
        {
            var i = _sources.FindIndex(s => s.Name == name);
            if (i >= 0)
            {
                _sources[i] = (name, count);
            }
            else
            {
                _sources.Add((name, count));
            }
        }
    }

    public static void Unregister(string name)
    {
        lock (_lock)
        {
            _sources.RemoveAll(s => s.Name == name);
        }
    }

    /// <summary>The names of the sources, in registration order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock)
            {
                return [.. _sources.Select(s => s.Name)];
            }
        }
    }

    /// <summary>Marks something that survives a restart on purpose (a message box, a development tool); sources skip it.</summary>
    public static void Exempt(object thing)
    {
        ArgumentNullException.ThrowIfNull(thing);
        _exempt.AddOrUpdate(thing, thing);
    }

    public static bool IsExempt(object thing) => _exempt.TryGetValue(thing, out _);

    /// <summary>Ends the current run: what was made so far counts as the old run's from now on. Returns the new epoch.</summary>
    public static int NextEpoch() => Interlocked.Increment(ref _epoch);

    /// <summary>
    /// Counts what earlier runs left alive. A full collection comes first, so that what only
    /// unreachable objects held (a delegate nobody can call any more) is not counted.
    /// </summary>
    public static LeakTally Count()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return CountInto(new LeakTally());
    }

    /// <summary>
    /// What the running game holds now, by owner, whenever it was made; no collection first, so
    /// something just dropped may still be counted. For a live view, not for the restart's report.
    /// </summary>
    public static LeakTally CountLive() => CountInto(new LeakTally { Live = true });

    private static LeakTally CountInto(LeakTally tally)
    {
        (string Name, Action<LeakTally> Count)[] sources;
        lock (_lock)
        {
            sources = [.. _sources];
        }
        foreach (var (name, count) in sources)
        {
            try
            {
                count(tally);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException or NullReferenceException)
            {
                Log.Warning("leak source '" + name + "' could not count: " + ex.Message);
            }
        }
        return tally;
    }
}
