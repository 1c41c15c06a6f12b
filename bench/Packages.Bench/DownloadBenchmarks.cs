using BenchmarkDotNet.Attributes;
using DevServer.Cdn;

namespace Packages.Bench;

/// <summary>
/// One full download of a file set, by the shell and by three command-line tools, from nginx and
/// from the development CDN. Every iteration starts from an empty destination.
/// </summary>
[MemoryDiagnoser(false)]
public class DownloadBenchmarks
{
    private Nginx? _nginx;
    private CdnServer? _cdn;
    private PackageClient? _client;
    private AssetPackage? _package;
    private string _dest = "";

    [Params("large", "small")]
    public string Set { get; set; } = "large";

    [Params("nginx", "devserver")]
    public string Server { get; set; } = "nginx";

    private string BaseUrl => Server == "nginx" ? _nginx!.BaseUrl : _cdn!.BaseUrl;

    [GlobalSetup]
    public void Setup()
    {
        BenchData.Ensure(Set);
        _nginx = new Nginx(BenchData.CdnRoot);
        _cdn = CdnServer.StartAsync(BenchData.CdnRoot).GetAwaiter().GetResult();
        _client = new PackageClient();
        _dest = Path.Combine(BenchData.Root, "dest");
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(_dest))
        {
            Directory.Delete(_dest, true);
        }
        Directory.CreateDirectory(_dest);
        _package = _client!.Prepare(Set, BaseUrl, Path.Combine(BenchData.Root, "cache"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _cdn?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _nginx?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "shell (checked)")]
    public long Shell()
    {
        var d = _client!.Download(_package!);
        return d.Succeeded ? d.CurrentDownloadBytes : throw new InvalidOperationException(d.Error);
    }

    [Benchmark(Description = "wget x10")]
    public void Wget() => Tools.Wget(Set, BaseUrl, _dest);

    [Benchmark(Description = "curl --parallel 10")]
    public void Curl() => Tools.Curl(Set, BaseUrl, _dest);

    [Benchmark(Description = "aria2c -j 10")]
    public void Aria2() => Tools.Aria2(Set, BaseUrl, _dest);
}
