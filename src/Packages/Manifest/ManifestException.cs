namespace Packages.Manifest;

/// <summary>A manifest was refused: bad signature, bad JSON, or names that are not safe.</summary>
public sealed class ManifestException(string message, Exception? inner = null) : Exception(message, inner);
