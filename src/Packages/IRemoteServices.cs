namespace Packages;

/// <summary>
/// Tells a host-mode package where its remote files live. The package asks for the main address
/// first and tries the fallback address when the main one fails.
/// </summary>
public interface IRemoteServices
{
    /// <summary>The main address of a remote file (a bare file name from the manifest).</summary>
    string GetRemoteMainURL(string fileName);

    /// <summary>The address to try when the main one fails; may equal the main address.</summary>
    string GetRemoteFallbackURL(string fileName);
}
