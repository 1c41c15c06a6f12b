namespace Engine.Routines;

/// <summary>Yielded by a routine: resume after this frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>One shared instance; the wait carries no state.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}
