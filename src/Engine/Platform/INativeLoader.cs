namespace Engine.Platform;

/// <summary>The platform's dynamic loader: opens a native library by path or by the name its own search knows.</summary>
public interface INativeLoader
{
    /// <summary>
    /// Opens <paramref name="pathOrName"/>, binding every symbol now; with <paramref name="global"/>
    /// its symbols also serve libraries loaded after it (where the platform links that way).
    /// </summary>
    NativeLoadAttempt Open(string pathOrName, bool global);

    /// <summary>The handle of the library when something in the process loaded it already, else 0.</summary>
    nint Loaded(string pathOrName);

    /// <summary>The file of the loaded library that holds <paramref name="address"/>, or null.</summary>
    string? FileOf(nint address);
}
