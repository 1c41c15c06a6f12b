using System.Runtime.InteropServices;

namespace Engine.Faults;

/// <summary>The system's own message box on Windows (user32), which also works under Wine.</summary>
public sealed partial class WindowsFaultBox : IFaultBox
{
    private const uint MB_OK = 0x0;
    private const uint MB_ICONERROR = 0x10;
    private const uint MB_SETFOREGROUND = 0x10000;
    private const uint MB_TOPMOST = 0x40000;

    public bool Show(string title, string heading, string body, string button)
    {
        // The button's text is the system's own "OK" in the player's language.
        try
        {
            return MessageBoxW(0, heading + "\n\n" + body, title, MB_OK | MB_ICONERROR | MB_SETFOREGROUND | MB_TOPMOST) != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
