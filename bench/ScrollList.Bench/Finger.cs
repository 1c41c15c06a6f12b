using System.Numerics;
using Engine.Input;

namespace ScrollList.Bench;

/// <summary>
/// A finger on the list. Flicking: press low on the screen, drag up 1,200 pixels in 30 frames, let
/// go and watch the content coast for 40 frames, over and over (the same in every scenario).
/// Creeping: press and hold, then move up a pixel a frame, so the content follows by less than a row.
/// </summary>
internal sealed class Finger : IInputSource
{
    private const int Cycle = 72;
    private long _start;

    public Gesture Gesture { get; private set; }

    /// <summary>Starts a gesture at the next frame (or lifts the finger).</summary>
    public void Begin(Gesture gesture, long frame)
    {
        Gesture = gesture;
        _start = frame + 1;
    }

    public void Poll(InputState state, long frame)
    {
        var step = frame - _start;
        switch (Gesture)
        {
            case Gesture.Flick:
                var s = (int)(step % Cycle);
                if (s == 0)
                {
                    state.MovePointer(new Vector2(540, 300));
                    state.PressButton(0);
                }
                else if (s <= 30)
                {
                    state.MovePointer(new Vector2(540, 300 + s * 40));
                }
                else if (s == 31)
                {
                    state.ReleaseButton(0);
                }
                break;
            case Gesture.Creep:
                if (step == 0)
                {
                    state.MovePointer(new Vector2(540, 900));
                    state.PressButton(0);
                }
                else if (step > 0)
                {
                    state.MovePointer(new Vector2(540, 900 + step));
                }
                break;
            case Gesture.Lift:
                if (step == 0)
                {
                    state.ReleaseButton(0);
                }
                break;
        }
    }
}
