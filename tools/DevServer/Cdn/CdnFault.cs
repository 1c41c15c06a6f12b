namespace DevServer.Cdn;

/// <summary>What an injected fault does to a response.</summary>
public enum CdnFaultKind
{
    /// <summary>Answer with an error status instead of the file.</summary>
    Fail,

    /// <summary>Send only the first bytes of the body, then drop the connection.</summary>
    Cut,

    /// <summary>Send the whole body with one byte changed.</summary>
    Corrupt,
}
