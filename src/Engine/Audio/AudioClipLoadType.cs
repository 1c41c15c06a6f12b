namespace Engine.Audio;

/// <summary>How a clip's sound is kept: decoded into memory once, or streamed from its file bytes while it plays.</summary>
public enum AudioClipLoadType
{
    DecompressOnLoad = 0,
    Streaming = 1,
}
