namespace Packages.Assets;

/// <summary>An audio clip file (wav, ogg or mp3 bytes); the audio layer decodes it for playback.</summary>
public sealed class AudioClipAsset(string name, string address, byte[] bytes) : DataAsset(name, address, bytes);
