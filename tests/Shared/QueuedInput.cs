using Engine.Input;

namespace TestSupport;

/// <summary>Input the test queues for the next frame, fed through the same path as the window's.</summary>
public sealed class QueuedInput : IInputSource
{
    private readonly List<Action<InputState>> _next = [];

    public void Then(Action<InputState> step) => _next.Add(step);

    public void Poll(InputState state, long frame)
    {
        foreach (var s in _next)
        {
            s(state);
        }
        _next.Clear();
    }
}
