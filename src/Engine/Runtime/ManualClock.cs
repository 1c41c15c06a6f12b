namespace Engine.Runtime;

/// <summary>A clock that moves only when told: tests and the fixed-step option use it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "time cannot go backwards");
        }
        Now += seconds;
    }
}
