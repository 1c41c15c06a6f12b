namespace Engine.Platform;

/// <summary>
/// What one load gave: the handle, or 0 with the loader's own reason and whether that reason says
/// the file is there but not a library of this machine (wrong format, cut short).
/// </summary>
public readonly record struct NativeLoadAttempt(nint Handle, string Reason, bool Damaged);
