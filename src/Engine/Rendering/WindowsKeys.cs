using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Windows virtual-key codes to raylib's key codes, for the keys the engine reports.</summary>
internal static class WindowsKeys
{
    private const int ShiftScanRight = 0x36;

    /// <summary>raylib's code of a key message's key (0: one the engine does not report).</summary>
    public static int ToRaylib(int virtualKey, int scanCode, bool extended)
    {
        KeyboardKey key = virtualKey switch
        {
            >= 'A' and <= 'Z' => KeyboardKey.A + (virtualKey - 'A'),
            >= '0' and <= '9' => KeyboardKey.Zero + (virtualKey - '0'),
            >= 0x70 and <= 0x7B => KeyboardKey.F1 + (virtualKey - 0x70),
            0x1B => KeyboardKey.Escape,
            0x0D => extended ? KeyboardKey.KpEnter : KeyboardKey.Enter,
            0x08 => KeyboardKey.Backspace,
            0x09 => KeyboardKey.Tab,
            0x20 => KeyboardKey.Space,
            0x2E => KeyboardKey.Delete,
            0x24 => KeyboardKey.Home,
            0x23 => KeyboardKey.End,
            0x25 => KeyboardKey.Left,
            0x26 => KeyboardKey.Up,
            0x27 => KeyboardKey.Right,
            0x28 => KeyboardKey.Down,
            // The generic shift, control and alt keys tell their side by scan code or the extended bit.
            0x10 => scanCode == ShiftScanRight ? KeyboardKey.RightShift : KeyboardKey.LeftShift,
            0x11 => extended ? KeyboardKey.RightControl : KeyboardKey.LeftControl,
            0x12 => extended ? KeyboardKey.RightAlt : KeyboardKey.LeftAlt,
            0xA0 => KeyboardKey.LeftShift,
            0xA1 => KeyboardKey.RightShift,
            0xA2 => KeyboardKey.LeftControl,
            0xA3 => KeyboardKey.RightControl,
            0xA4 => KeyboardKey.LeftAlt,
            0xA5 => KeyboardKey.RightAlt,
            _ => KeyboardKey.Null,
        };
        return (int)key;
    }
}
