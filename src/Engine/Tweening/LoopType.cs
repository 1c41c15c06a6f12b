namespace Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start.</summary>
    Restart = 0,

    /// <summary>Loops go forward, then backward, and so on.</summary>
    Yoyo = 1,
}
