namespace Packages;

/// <summary>Where a package's files come from. The shell uses <see cref="Host"/> only.</summary>
public enum PlayMode
{
    /// <summary>Assets read straight from the content folder (tools only).</summary>
    EditorSimulate = 0,

    /// <summary>Only the files shipped inside the program.</summary>
    Offline = 1,

    /// <summary>Shipped files, the local cache and the CDN.</summary>
    Host = 2,

    /// <summary>Every file from the network, nothing cached on disk.</summary>
    Web = 3,
}
