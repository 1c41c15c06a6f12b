namespace Packages.Assets;

/// <summary>An animator controller file (its own extension).</summary>
public sealed class AnimatorControllerAsset(string name, string address, byte[] bytes) : DataAsset(name, address, bytes);
