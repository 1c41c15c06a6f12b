using System.Numerics;
using Engine.Input;

namespace ScrollList.Bench;

/// <summary>
/// A finger flicking a list upwards, over and over: press low on the screen, drag up 1,200 pixels
/// in 30 frames, let go and watch the content coast for 40 frames. The same in every scenario.
/// </summary>
internal sealed class Finger : IInputSource
{
    private const int Cycle = 72;
    private long _start;

    public bool Enabled { get; set; }

    /// <summary>Starts the flicks over at the next frame.</summary>
    public void Restart(long frame) => _start = frame + 1;

    public void Poll(InputState state, long frame)
    {
        if (!Enabled)
        {
            return;
        }
        var step = (int)((frame - _start) % Cycle);
        if (step == 0)
        {
            state.MovePointer(new Vector2(540, 300));
            state.PressButton(0);
        }
        else if (step <= 30)
        {
            state.MovePointer(new Vector2(540, 300 + step * 40));
        }
        else if (step == 31)
        {
            state.ReleaseButton(0);
        }
    }
}
