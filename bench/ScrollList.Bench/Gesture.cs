namespace ScrollList.Bench;

internal enum Gesture
{
    /// <summary>No finger on the screen.</summary>
    None,

    /// <summary>Flicks up the list, one after another.</summary>
    Flick,

    /// <summary>Pressed, moving up a pixel a frame.</summary>
    Creep,

    /// <summary>Lets go (once), then nothing.</summary>
    Lift,
}
