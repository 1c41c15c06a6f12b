namespace Shell.Services;

/// <summary>The unit of a real-time timer's delay.</summary>
public enum TimerType
{
    Millisecond = 0,
    Second = 1,
    Minute = 2,
    Hour = 3,
    Day = 4,
}
