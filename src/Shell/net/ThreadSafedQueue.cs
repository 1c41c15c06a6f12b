using System.Diagnostics.CodeAnalysis;

namespace Shell.Net;

/// <summary>
/// First-in first-out queue of non-null references behind its own lock. It carries event
/// records from the socket threads to the main thread and outgoing messages the other way.
/// <see cref="Count"/> and <see cref="TryPeek"/> take no lock: treat them as hints and let
/// <see cref="TryDequeue"/> decide.
/// </summary>
public sealed class ThreadSafedQueue<T> where T : class
{
    // The sequence is also the lock, so no other container ever shares it.
    private readonly Queue<T> _queue = new();

    public int Count => _queue.Count;

    public void Enqueue(T item)
    {
        if (item is null)
        {
            throw new ArgumentNullException(null, "Items added to a ThreadSafedQueue cannot be null.");
        }
        lock (_queue)
        {
            _queue.Enqueue(item);
        }
    }

    public bool TryDequeue([NotNullWhen(true)] out T? item)
    {
        item = null;
        lock (_queue)
        {
            return _queue.TryDequeue(out item);
        }
    }

    public bool TryPeek([NotNullWhen(true)] out T? item)
    {
        item = null;
        return _queue.TryPeek(out item);
    }

    public void Clear()
    {
        lock (_queue)
        {
            _queue.Clear();
        }
    }
}
