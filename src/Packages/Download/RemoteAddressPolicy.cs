namespace Packages.Download;

/// <summary>Remote files come over HTTPS; plain HTTP is accepted only from a loopback host.</summary>
public static class RemoteAddressPolicy
{
    /// <summary>Null when the address may be fetched, else why not.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return "the remote address '" + url + "' is not an absolute address";
        }
        if (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            return null;
        }
        return "the remote address '" + url + "' must use https (plain http only on loopback)";
    }
}
