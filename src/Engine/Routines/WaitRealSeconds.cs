namespace Engine.Routines;

/// <summary>Yielded by a routine: resume once this many seconds of real time have passed,
/// whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
