namespace Engine.Scenes;

/// <summary>A layout file that cannot be read; the message says where and why.</summary>
public sealed class LayoutFormatException(string message, Exception? inner = null) : Exception(message, inner);
