namespace Engine.Input;

/// <summary>Feeds one frame of input (keys, pointer, text) into the engine's input state.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of each frame, after the previous frame's edges were cleared.</summary>
    void Poll(InputState state, long frame);
}
