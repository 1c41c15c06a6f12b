using Engine.Input;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>The keys the engine reports, by raylib's key code (the window system's own codes).</summary>
internal static class RaylibKeys
{
    private static readonly Key[] ByCode = BuildMap();

    /// <summary>Every key code the engine maps, for polling.</summary>
    public static readonly KeyboardKey[] Codes = [.. Enumerable.Range(0, ByCode.Length).Where(c => ByCode[c] != Key.None).Select(c => (KeyboardKey)c)];

    /// <summary>The engine's key for a code; <see cref="Key.None"/> for one it does not report.</summary>
    public static Key Map(int code) => (uint)code < (uint)ByCode.Length ? ByCode[code] : Key.None;

    private static Key[] BuildMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.Return),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        var byCode = new Key[map.Max(m => (int)m.Item1) + 1];
        foreach (var (code, key) in map)
        {
            byCode[(int)code] = key;
        }
        return byCode;
    }
}
