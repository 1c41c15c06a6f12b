namespace Engine.Diagnostics;

/// <summary>Receives a log entry on the main thread: its text, its stack trace (empty for
/// plain messages) and its kind.</summary>
public delegate void LogHandler(string condition, string stackTrace, LogKind kind);
