using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Input fed frame by frame from the test, through the same path as the window's.</summary>
public sealed class LiveInput : IInputSource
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
