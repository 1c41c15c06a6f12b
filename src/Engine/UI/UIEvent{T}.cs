using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>An event of a control carrying one value; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }
        // A listener may add or remove listeners, or raise the event again: call a copy, in an
        // array reused from call to call (a scroll view raises its change every moving frame).
        var count = _listeners.Count;
        var listeners = Snapshot<Action<T>>.Take(_listeners);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    listeners[i](value);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            Snapshot<Action<T>>.Return(listeners, count);
        }
    }
}
