using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// A package version that cannot start is rolled back: the program runs in child processes (the
/// build's CDN address is read once per process) against the development CDN on loopback, which
/// serves versions packed from a copy of the content as each step needs them.
/// </summary>
[Collection("desktop")]
public sealed class RollbackTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const string Shown = "[sample] first screen shown, resource version ";
    private readonly PackedCdnRun _cdn = new();

    private string RecordPath => Path.Combine(_cdn.Run.Persistent, Packages.PackageManager.CacheFolderName, "DefaultPackage", "update-record.jsonl");

    public Task InitializeAsync() => _cdn.StartAsync();

    public async Task DisposeAsync() => await _cdn.DisposeAsync();

    [Fact]
    public void A_version_whose_Init_raises_fails_once_then_the_last_version_that_started_boots_until_a_newer_one_comes()
    {
        var init = _cdn.Run.Script("Init.lua");
        var good = File.ReadAllText(init);
        Pack("1.0.0");
        var first = Start(Shown);
        Assert.Contains(first, l => l.Contains(Shown + "1.0.0", StringComparison.Ordinal));

        // A new version whose entry script raises: the error is logged once, the retry box is in
        // front of the player, and the failed start is recorded.
        File.WriteAllText(init, "error('broken on purpose')\n" + good);
        Pack("1.0.1");
        var broken = Start("broken on purpose");
        Assert.DoesNotContain(broken, l => l.Contains(Shown, StringComparison.Ordinal));
        var bad = Boots().Last();
        Assert.Equal(("1.0.1", false), (bad.GetProperty("Version").GetString(), bad.GetProperty("Started").GetBoolean()));
        Assert.Contains("broken on purpose", bad.GetProperty("Error").GetString(), StringComparison.Ordinal);

        // The CDN still offers it: the last version that started boots instead, with one line that says so.
        var rolledBack = Start(Shown);
        Assert.Contains(rolledBack, l => l.Contains(Shown + "1.0.0", StringComparison.Ordinal));
        var line = Assert.Single(rolledBack, l => l.Contains("did not start last time", StringComparison.Ordinal));
        output.WriteLine(line);
        Assert.Contains("1.0.1", line, StringComparison.Ordinal);
        Assert.Contains("1.0.0", line, StringComparison.Ordinal);
        Assert.Contains("broken on purpose", line, StringComparison.Ordinal);

        // A newer version is tried, and starts as any good version does.
        File.WriteAllText(init, good);
        Pack("1.0.2");
        var newer = Start(Shown);
        Assert.Contains(newer, l => l.Contains(Shown + "1.0.2", StringComparison.Ordinal));
        Assert.DoesNotContain(newer, l => l.Contains("did not start last time", StringComparison.Ordinal));
        Assert.Equal([("1.0.0", true), ("1.0.1", false), ("1.0.2", true)],
            Boots().Select(b => (b.GetProperty("Version").GetString(), b.GetProperty("Started").GetBoolean())));
    }

    private void Pack(string version) => _cdn.Pack(version);

    private List<JsonElement> Boots() =>
        [.. File.ReadAllLines(RecordPath).Where(l => l.Contains("\"Kind\":\"boot\"", StringComparison.Ordinal)).Select(l => JsonDocument.Parse(l).RootElement)];

    private List<string> Start(string until) => _cdn.Start(until);
}
