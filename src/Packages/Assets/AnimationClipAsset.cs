namespace Packages.Assets;

/// <summary>An animation clip file (".anim").</summary>
public sealed class AnimationClipAsset(string name, string address, byte[] bytes) : DataAsset(name, address, bytes);
