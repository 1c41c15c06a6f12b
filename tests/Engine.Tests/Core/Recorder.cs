using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Writes every callback it receives, as "name:Callback", into a shared journal.</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = [];

    public static bool RecordUpdates { get; set; } = true;

    public Recorder? Other;

    private void Note(string what) => Journal.Add(Name + ":" + what);

    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnFirstFrame() => Note("FirstFrame");
    protected override void OnPhysicsStep()
    {
        if (RecordUpdates)
        {
            Note("Physics");
        }
    }
    protected override void OnFrame()
    {
        if (RecordUpdates)
        {
            Note("Frame");
        }
    }
    protected override void OnAfterFrame()
    {
        if (RecordUpdates)
        {
            Note("AfterFrame");
        }
    }
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
}
