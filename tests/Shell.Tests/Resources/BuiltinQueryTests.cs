using Shell.Startup;

namespace Shell.Tests.Resources;

/// <summary>The built-in file query over a "BuildinFileManifest" asset in the built-in resources.</summary>
[Collection("engine")]
public sealed class BuiltinQueryTests : IDisposable
{
    private readonly ShellEngine _engine = new();

    public BuiltinQueryTests()
    {
        var resources = Path.Combine(_engine.Folder, "data", "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "BuildinFileManifest.json"), """
            { "BuildinFiles": [
              { "PackageName": "DefaultPackage", "FileName": "a.bundle", "FileCRC32": "0000abcd" },
              { "PackageName": "Other", "FileName": "b.bundle", "FileCRC32": "00001234" } ] }
            """);
        BuiltinAssetHelper.Reset();
    }

    public void Dispose()
    {
        GameQueryServices.CompareFileCRC = false;
        BuiltinAssetHelper.Reset();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(false, "DefaultPackage", "a.bundle", "0000abcd", true)]
    [InlineData(false, "DefaultPackage", "a.bundle", "ffffffff", true)]
    [InlineData(true, "DefaultPackage", "a.bundle", "0000abcd", true)]
    [InlineData(true, "DefaultPackage", "a.bundle", "ffffffff", false)]
    [InlineData(false, "DefaultPackage", "b.bundle", "00001234", false)]
    [InlineData(false, "Other", "b.bundle", "anything", true)]
    [InlineData(false, "DefaultPackage", "c.bundle", "", false)]
    public void A_listed_file_answers_true_and_the_crc_counts_only_when_asked(bool compareCrc, string package, string file, string crc, bool expected)
    {
        GameQueryServices.CompareFileCRC = compareCrc;
        Assert.Equal(expected, new GameQueryServices().Query(package, file, crc));
    }

    [Fact]
    public void Without_the_asset_nothing_counts_as_shipped_and_a_duplicate_stops_the_build_once()
    {
        var resources = Path.Combine(_engine.Folder, "data", "Resources");
        File.Delete(Path.Combine(resources, "BuildinFileManifest.json"));
        BuiltinAssetHelper.Reset();
        Assert.False(BuiltinAssetHelper.FileExists("DefaultPackage", "a.bundle", "0000abcd"));

        File.WriteAllText(Path.Combine(resources, "BuildinFileManifest.json"), """
            { "BuildinFiles": [
              { "PackageName": "P", "FileName": "x", "FileCRC32": "1" },
              { "PackageName": "P", "FileName": "x", "FileCRC32": "2" } ] }
            """);
        BuiltinAssetHelper.Reset();
        Assert.Throws<ArgumentException>(() => BuiltinAssetHelper.Init());
        Assert.True(BuiltinAssetHelper.FileExists("P", "x", "1"));
    }
}
