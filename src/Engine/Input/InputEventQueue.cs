using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The window's presses and releases in the order they happened, handed to the frames so that
/// each one shows: a frame takes at most one edge per key and per button, and button edges only
/// where the pointer was when they happened. What does not fit waits for the next frame, so a press
/// and release that came inside one frame are a press on this frame and a release on the next,
/// and two clicks inside one frame are two clicks. Positions are device pixels.
/// </summary>
internal sealed class InputEventQueue
{
    private const int Buttons = 3;

    private readonly Queue<Event> _events = new();
    private readonly HashSet<Key> _keysThisFrame = [];
    private readonly bool[] _buttonsThisFrame = new bool[Buttons];
    private int _waitingButtons;

    /// <summary>Edges still waiting for a frame.</summary>
    public int Count => _events.Count;

    public void Key(Key key, bool down)
    {
        if (key != Engine.Input.Key.None)
        {
            _events.Enqueue(new Event(key, -1, down, default));
        }
    }

    public void Button(int button, bool down, Vector2 at)
    {
        if ((uint)button < Buttons)
        {
            _events.Enqueue(new Event(Engine.Input.Key.None, button, down, at));
            _waitingButtons++;
        }
    }

    /// <summary>
    /// Applies this frame's share of the waiting edges to the state, in order, stopping at the first
    /// one that would hide an earlier one. The pointer goes where the applied button edges happened,
    /// else to <paramref name="pointer"/> (the mouse now) unless a button edge still waits.
    /// </summary>
    public void Apply(InputState state, Vector2 pointer)
    {
        _keysThisFrame.Clear();
        Array.Clear(_buttonsThisFrame);
        Vector2? at = null;
        while (_events.TryPeek(out var e))
        {
            if (e.Button >= 0)
            {
                if (_buttonsThisFrame[e.Button] || (at is { } p && p != e.At))
                {
                    break;
                }
                _buttonsThisFrame[e.Button] = true;
                _waitingButtons--;
                at = e.At;
                state.MovePointer(e.At);
                if (e.Down)
                {
                    state.PressButton(e.Button);
                }
                else
                {
                    state.ReleaseButton(e.Button);
                }
            }
            else
            {
                if (!_keysThisFrame.Add(e.Key))
                {
                    break;
                }
                if (e.Down)
                {
                    state.PressKey(e.Key);
                }
                else
                {
                    state.ReleaseKey(e.Key);
                }
            }
            _events.Dequeue();
        }
        if (at is null && _waitingButtons == 0)
        {
            state.MovePointer(pointer);
        }
    }

    public void Clear()
    {
        _events.Clear();
        _waitingButtons = 0;
    }

    private readonly record struct Event(Key Key, int Button, bool Down, Vector2 At);
}
