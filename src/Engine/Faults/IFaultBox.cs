namespace Engine.Faults;

/// <summary>A message box with one button, shown when the program stops on a fault; returns when it is closed.</summary>
public interface IFaultBox
{
    /// <summary>Shows the box until the player closes it; false when it could not be shown at all.</summary>
    bool Show(string title, string heading, string body, string button);
}
