namespace Engine.Diagnostics;

/// <summary>Severity of a log entry. The numbers are part of the contract: scripts and the
/// log hook compare against them, and <see cref="Exception"/> is 4.</summary>
public enum LogKind
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
