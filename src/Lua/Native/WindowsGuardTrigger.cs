using static Lua.Native.LuaNative;

namespace Lua.Native;

/// <summary>
/// Windows, which has no profiler signal: a watchdog thread installs the hook while armed. LuaJIT's
/// profiler on Windows is itself a timer thread that changes the state's hook mask from outside,
/// and <c>lua_sethook</c> only sets the same fields, so this is the same kind of write. The thread
/// sleeps on an event until a call is overdue, so nothing runs while scripts keep to their time.
/// </summary>
internal sealed class WindowsGuardTrigger : IGuardTrigger
{
    /// <summary>How soon the hook is put back after the profiler's callback took it away again.</summary>
    private const int RetryMilliseconds = 5;

    // Held while the state is read and the hook installed, so that after Disarm no install is
    // under way (the state may close right after).
    private readonly Lock _lock = new();
    private readonly AutoResetEvent _wake = new(false);
    private nint _hook;
    private nint _armed;
    private Thread? _thread;

    public bool Chain(nint hook)
    {
        lock (_lock)
        {
            _hook = hook;
            if (_thread is null)
            {
                _thread = new Thread(Watch) { IsBackground = true, Name = "script guard" };
                _thread.Start();
            }
        }
        return true;
    }

    public void Arm(nint L)
    {
        lock (_lock)
        {
            _armed = L;
        }
        _wake.Set();
    }

    public void Disarm()
    {
        lock (_lock)
        {
            _armed = 0;
        }
    }

    private void Watch()
    {
        while (true)
        {
            _wake.WaitOne();
            while (true)
            {
                lock (_lock)
                {
                    if (_armed == 0)
                    {
                        break;
                    }
                    if (lua_gethookmask(_armed) == 0)
                    {
                        lua_sethook(_armed, _hook, LUA_MASKCOUNT, 1);
                    }
                }
                Thread.Sleep(RetryMilliseconds);
            }
        }
    }
}
