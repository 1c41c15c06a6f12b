namespace Engine.Animation;

public enum ClipWrapMode
{
    /// <summary>Plays to the end once, shows the last frame and stops.</summary>
    Once = 0,

    Loop = 1,

    /// <summary>Forward, then backward, and so on.</summary>
    PingPong = 2,

    /// <summary>Plays to the end and keeps showing the last frame while playing on.</summary>
    ClampForever = 3,
}
