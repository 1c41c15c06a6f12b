using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// The input of the current frame. Sources call the Press/Release/Move methods; the engine clears
/// the per-frame edges (went down, went up, typed text) at the start of every frame.
/// Pointer positions are device pixels, origin bottom-left, y up. A scripted press
/// (<see cref="ScriptPress"/>) owns the pointer until its release: meanwhile the real mouse's
/// moves and its presses of that button are ignored, so a tap lands where the script put it even
/// with a window open under a mouse that is somewhere else.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _up = [];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPointer;
    private int _scriptedButton = -1;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta => PointerPosition - _lastPointer;

    public float ScrollDelta { get; private set; }

    public string TypedText => _typed.ToString();

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKeyUp(Key key) => _up.Contains(key);

    public bool GetButton(int button) => (uint)button < 3 && _buttonHeld[button];

    public bool GetButtonDown(int button) => (uint)button < 3 && _buttonDown[button];

    public bool GetButtonUp(int button) => (uint)button < 3 && _buttonUp[button];

    /// <summary>Touches emulated from the left button: one while it is held, and on its release frame.</summary>
    public int TouchCount => _buttonHeld[0] || _buttonUp[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "no touch at index " + index);
        }
        var phase = _buttonDown[0] ? TouchPhase.Began
            : _buttonUp[0] ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, PointerDelta, phase);
    }

    public void PressKey(Key key)
    {
        if (_held.Add(key))
        {
            _down.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }

    /// <summary>True from a scripted press until its release.</summary>
    public bool PointerOwnedByScript => _scriptedButton >= 0;

    public void MovePointer(Vector2 position)
    {
        if (!PointerOwnedByScript)
        {
            PointerPosition = position;
        }
    }

    public void PressButton(int button)
    {
        if (button != _scriptedButton)
        {
            Press(button);
        }
    }

    public void ReleaseButton(int button)
    {
        if (button != _scriptedButton)
        {
            Release(button);
        }
    }

    /// <summary>A scripted press at a point; the pointer is the script's until <see cref="ScriptRelease"/>.</summary>
    public void ScriptPress(int button, Vector2 at)
    {
        if ((uint)button >= 3)
        {
            return;
        }
        PointerPosition = at;
        if (!PointerOwnedByScript)
        {
            _scriptedButton = button;
        }
        Press(button);
    }

    /// <summary>Moves the pointer for a script, also while a scripted press owns it (a drag).</summary>
    public void ScriptMove(Vector2 to) => PointerPosition = to;

    /// <summary>Releases a scripted press (at a point, when given); the real mouse takes over from the next frame.</summary>
    public void ScriptRelease(int button, Vector2? at = null)
    {
        if (at is { } p)
        {
            PointerPosition = p;
        }
        if (button == _scriptedButton)
        {
            _scriptedButton = -1;
        }
        Release(button);
    }

    private void Press(int button)
    {
        if ((uint)button < 3 && !_buttonHeld[button])
        {
            _buttonHeld[button] = true;
            _buttonDown[button] = true;
        }
    }

    private void Release(int button)
    {
        if ((uint)button < 3 && _buttonHeld[button])
        {
            _buttonHeld[button] = false;
            _buttonUp[button] = true;
        }
    }

    public void Scroll(float delta) => ScrollDelta += delta;

    public void Type(string text) => _typed.Append(text);

    public void Type(char c) => _typed.Append(c);

    /// <summary>Starts a new frame: edges and typed text are cleared, held state is kept.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _typed.Clear();
        ScrollDelta = 0;
        _lastPointer = PointerPosition;
    }
}
