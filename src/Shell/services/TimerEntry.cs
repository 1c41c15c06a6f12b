namespace Shell.Services;

/// <summary>
/// What the manager keeps for every timer beside its own fields: when it is due (in double
/// precision), its place in activation order and whether the heap holds it. Only the manager's timer
/// kinds derive from it.
/// </summary>
public abstract class TimerEntry
{
    internal double Due;
    internal long Seq;
    internal bool InHeap;
    internal bool Live = true;
    internal TimerManager? Manager;

    private protected TimerEntry()
    {
    }
}
