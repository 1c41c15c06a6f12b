namespace Packages.Download;

/// <summary>Why a file could not be fetched, after every try, and the address of the last try.</summary>
public sealed record DownloadFailure(string FileName, string Reason, string Url, int Tries)
{
    /// <summary>The one log line of the failure: the file, the reason and the address.</summary>
    public string LogLine => "the download of " + FileName + " failed after " + Tries + (Tries == 1 ? " try: " : " tries: ") + Reason + " (address " + Url + ")";
}
