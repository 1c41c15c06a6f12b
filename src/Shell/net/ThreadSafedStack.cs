using System.Diagnostics.CodeAnalysis;

namespace Shell.Net;

/// <summary>
/// Last-in first-out stack of non-null references behind its own lock; it keeps reusable
/// objects (idle socket operations, pooled scene objects). <see cref="Count"/> and
/// <see cref="TryPeek"/> take no lock: treat them as hints and let <see cref="TryPop"/> decide.
/// </summary>
public sealed class ThreadSafedStack<T> where T : class
{
    // The sequence is also the lock, so no other container ever shares it.
    private readonly Stack<T> _stack = new();

    public int Count => _stack.Count;

    public void Push(T item)
    {
        if (item is null)
        {
            throw new ArgumentNullException(null, "Items added to a ThreadSafedStack cannot be null.");
        }
        lock (_stack)
        {
            _stack.Push(item);
        }
    }

    public bool TryPop([NotNullWhen(true)] out T? item)
    {
        item = null;
        lock (_stack)
        {
            return _stack.TryPop(out item);
        }
    }

    public bool TryPeek([NotNullWhen(true)] out T? item)
    {
        item = null;
        return _stack.TryPeek(out item);
    }

    public void Clear()
    {
        lock (_stack)
        {
            _stack.Clear();
        }
    }

    public bool Contains(T item)
    {
        lock (_stack)
        {
            return _stack.Contains(item);
        }
    }
}
