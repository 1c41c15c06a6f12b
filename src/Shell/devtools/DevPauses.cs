using Shell.App;

namespace Shell.DevTools;

/// <summary>
/// The start-up's fixed pauses (the loading screen's timed steps) are there for a player to read the
/// screen; a script author restarting after each save only waits on them. A development run leaves
/// them out unless asked to keep them; a player's build, which never sets this, waits every one.
/// </summary>
public static class DevPauses
{
    /// <summary>Set by the development tools for a development run that leaves the pauses out.</summary>
    public static bool Skip { get; set; }

    /// <summary>Whether a fixed pause of the start-up is waited now.</summary>
    public static bool Wait => !(Skip && Provider.Development);
}
