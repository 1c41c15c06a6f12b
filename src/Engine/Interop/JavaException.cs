namespace Engine.Interop;

/// <summary>An error raised on the Java side of a call (missing class or method, or the method's own failure).</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);
