using System.Globalization;
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input played from a script of timed steps, through the same path as a real keyboard and mouse.
/// Text form (for the command line): "FRAME:ACTION;..." with actions key(Escape), keydown(A),
/// keyup(A), move(X,Y), down(X,Y), up(X,Y), tap(X,Y) (down, and up a frame later), type(text),
/// scroll(D). Coordinates are device pixels from the bottom-left.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly SortedDictionary<long, List<Action<InputState>>> _steps = [];

    public ScriptedInput At(long frame, Action<InputState> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!_steps.TryGetValue(frame, out var list))
        {
            _steps[frame] = list = [];
        }
        list.Add(step);
        return this;
    }

    /// <summary>Presses a key on one frame and releases it on the next.</summary>
    public ScriptedInput KeyPress(long frame, Key key) => At(frame, s => s.PressKey(key)).At(frame + 1, s => s.ReleaseKey(key));

    /// <summary>Moves to a point and presses there, releasing there a frame later.</summary>
    public ScriptedInput Tap(long frame, Vector2 at) =>
        At(frame, s => s.ScriptPress(0, at)).At(frame + 1, s => s.ScriptRelease(0, at));

    public ScriptedInput Drag(long frame, Vector2 from, Vector2 to, int frames)
    {
        At(frame, s => s.ScriptPress(0, from));
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            At(frame + i, s => s.ScriptMove(p));
        }
        return At(frame + frames + 1, s => s.ScriptRelease(0, to));
    }

    public bool IsFinished(long frame) => _steps.Count == 0 || _steps.Keys.Max() < frame;

    public void Poll(InputState state, long frame)
    {
        if (_steps.TryGetValue(frame, out var list))
        {
            foreach (var step in list)
            {
                step(state);
            }
        }
    }

    /// <summary>Reads the text form; throws <see cref="FormatException"/> naming the bad step.</summary>
    public static ScriptedInput Parse(string script)
    {
        var input = new ScriptedInput();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':');
            var open = raw.IndexOf('(');
            if (colon <= 0 || open < colon || !raw.EndsWith(')')
                || !long.TryParse(raw[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                throw new FormatException("bad input step '" + raw + "': write FRAME:ACTION(ARGS)");
            }
            var action = raw[(colon + 1)..open].Trim().ToLowerInvariant();
            var args = raw[(open + 1)..^1];
            switch (action)
            {
                case "key":
                    input.KeyPress(frame, ParseKey(args, raw));
                    break;
                case "keydown":
                    var kd = ParseKey(args, raw);
                    input.At(frame, s => s.PressKey(kd));
                    break;
                case "keyup":
                    var ku = ParseKey(args, raw);
                    input.At(frame, s => s.ReleaseKey(ku));
                    break;
                case "move":
                    var m = ParsePoint(args, raw);
                    input.At(frame, s => s.ScriptMove(m));
                    break;
                case "down":
                    var d = ParsePoint(args, raw);
                    input.At(frame, s => s.ScriptPress(0, d));
                    break;
                case "up":
                    var u = ParsePoint(args, raw);
                    input.At(frame, s => s.ScriptRelease(0, u));
                    break;
                case "tap":
                    input.Tap(frame, ParsePoint(args, raw));
                    break;
                case "type":
                    input.At(frame, s => s.Type(args));
                    break;
                case "scroll":
                    var delta = float.Parse(args, CultureInfo.InvariantCulture);
                    input.At(frame, s => s.Scroll(delta));
                    break;
                default:
                    throw new FormatException("unknown input action '" + action + "' in '" + raw + "'");
            }
        }
        return input;
    }

    private static Key ParseKey(string text, string step) =>
        Enum.TryParse<Key>(text.Trim(), ignoreCase: true, out var key) && key != Key.None
            ? key
            : throw new FormatException("unknown key '" + text + "' in '" + step + "'");

    private static Vector2 ParsePoint(string text, string step)
    {
        var xy = text.Split(',');
        if (xy.Length == 2 && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
        {
            return new Vector2(x, y);
        }
        throw new FormatException("bad point '" + text + "' in '" + step + "': write X,Y");
    }
}
