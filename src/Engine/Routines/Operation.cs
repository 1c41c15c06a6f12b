namespace Engine.Routines;

/// <summary>
/// An asynchronous operation that finishes on the main thread. A routine can yield it to wait for it;
/// <see cref="Completed"/> runs once, when it finishes (at once for a handler added afterwards).
/// </summary>
public class Operation
{
    private Action<Operation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Text of the failure, or null when the operation succeeded or is still running.</summary>
    public string? Error { get; protected set; }

    public bool Succeeded => IsDone && Error is null;

    public event Action<Operation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the operation (main thread); later calls do nothing.</summary>
    public void Finish(string? error = null)
    {
        if (IsDone)
        {
            return;
        }
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Reports progress while running.</summary>
    public void Report(float progress)
    {
        if (!IsDone)
        {
            Progress = Math.Clamp(progress, 0f, 1f);
        }
    }
}
