using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// An event of a control without arguments. Listeners are kept in the order added; a listener is
/// identified by its delegate (target and method), so removing one never added does nothing. A
/// listener that throws is logged and the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0)
        {
            _listeners.RemoveAt(i);
        }
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
        {
            return;
        }
        // A listener may add or remove listeners, or raise the event again: call a copy, in an
        // array reused from call to call (a scroll view raises its change every moving frame).
        var count = _listeners.Count;
        var listeners = Snapshot<Action>.Take(_listeners);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    listeners[i]();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            Snapshot<Action>.Return(listeners, count);
        }
    }
}
