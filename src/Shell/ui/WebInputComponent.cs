using Engine.Core;

namespace Shell.UI;

/// <summary>A marker that layouts put on web input objects for the scripts to find; it has no behaviour of its own.</summary>
public class WebInputComponent : Component
{
}
