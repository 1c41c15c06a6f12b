using System.Net;
using System.Net.Http.Headers;
using DevServer.Cdn;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>The development CDN: ranges, ETags, lengths, path safety and injected faults.</summary>
public sealed class CdnServerTests : IAsyncLifetime
{
    private readonly TempDir _dir = new("cdn");
    private readonly HttpClient _http = new();
    private readonly byte[] _file = SampleContent.Bytes(10_000, 5);
    private CdnServer _cdn = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(_dir.Sub("a"), "f.bin"), _file);
        File.WriteAllText(Path.Combine(_dir.Path, "..", "outside-" + Path.GetFileName(_dir.Path) + ".txt"), "secret");
        _cdn = await CdnServer.StartAsync(_dir.Path);
    }

    public async Task DisposeAsync()
    {
        await _cdn.DisposeAsync();
        File.Delete(Path.Combine(_dir.Path, "..", "outside-" + Path.GetFileName(_dir.Path) + ".txt"));
        _dir.Dispose();
        _http.Dispose();
    }

    private Task<HttpResponseMessage> Get(string path, Action<HttpRequestMessage>? setup = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, _cdn.BaseUrl + path);
        setup?.Invoke(req);
        return _http.SendAsync(req);
    }

    [Fact]
    public async Task Files_come_whole_or_by_range_with_etags()
    {
        using var whole = await Get("a/f.bin?t=123");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_file.Length, whole.Content.Headers.ContentLength);
        Assert.Equal(_file, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag!;

        using var range = await Get("a/f.bin", r => r.Headers.Range = new RangeHeaderValue(9000, null));
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal("bytes 9000-9999/10000", range.Content.Headers.ContentRange!.ToString());
        Assert.Equal(_file[9000..], await range.Content.ReadAsByteArrayAsync());

        using var suffix = await Get("a/f.bin", r => r.Headers.Range = new RangeHeaderValue(null, 10));
        Assert.Equal(_file[^10..], await suffix.Content.ReadAsByteArrayAsync());

        using var beyond = await Get("a/f.bin", r => r.Headers.Range = new RangeHeaderValue(20_000, null));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);

        using var same = await Get("a/f.bin", r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, same.StatusCode);
    }

    [Theory]
    [InlineData("a/../../outside")]
    [InlineData("a/%2e%2e/%2e%2e/outside")]
    [InlineData("a%2f..%2f..%2foutside")]
    [InlineData("missing.bin")]
    public async Task Paths_outside_the_root_or_missing_are_not_found(string path)
    {
        using var res = await Get(path.Replace("outside", "outside-" + Path.GetFileName(_dir.Path) + ".txt"));
        Assert.Equal(HttpStatusCode.NotFound, res.StatusCode);
    }

    [Fact]
    public async Task Injected_faults_fail_cut_and_corrupt_the_next_responses()
    {
        _cdn.Faults.FailNext(2, 503);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get("a/f.bin")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get("a/f.bin")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Get("a/f.bin")).StatusCode);

        _cdn.Faults.CorruptNext(1);
        var corrupt = await (await Get("a/f.bin")).Content.ReadAsByteArrayAsync();
        Assert.Equal(_file.Length, corrupt.Length);
        Assert.Equal(1, corrupt.Zip(_file).Count(p => p.First != p.Second));

        _cdn.Faults.CutNext(1, 1000);
        using var cut = await _http.GetAsync(_cdn.BaseUrl + "a/f.bin", HttpCompletionOption.ResponseHeadersRead);
        var body = await cut.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(got));
        Assert.Equal(1000, got.Length);
        Assert.Equal(5, _cdn.Stats.RequestsByPath["a/f.bin"]);
    }
}
