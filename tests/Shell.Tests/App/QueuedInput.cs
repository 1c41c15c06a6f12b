using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.App;

namespace Shell.Tests.App;

/// <summary>Input the test queues for the next frame.</summary>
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
