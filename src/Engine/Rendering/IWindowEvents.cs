using Engine.Display;
using Engine.Input;

namespace Engine.Rendering;

/// <summary>
/// How the window's keys and buttons reach the input, one way per platform, chosen once when the
/// window opens (<see cref="WindowEvents.Open"/>).
/// </summary>
internal interface IWindowEvents : IDisposable
{
    /// <summary>
    /// Once a frame, after the window's events were read: queues every key and button edge since the
    /// last call, in order, with the pointer where it was (through the fit), and adds the scrolling.
    /// </summary>
    void Collect(InputEventQueue queue, InputState state, WindowFit fit);
}
