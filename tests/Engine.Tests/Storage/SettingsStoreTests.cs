using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "settings.json");

    [Fact]
    public void Values_survive_a_save_and_reload_and_no_temporary_file_is_left()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("QuickPrivace", 1);
        s.SetFloat("volume", 0.25f);
        s.SetString("name", "玩家 \"one\"");
        s.Save();
        var again = new SettingsStore(FilePath);
        Assert.Equal(1, again.GetInt("QuickPrivace"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("玩家 \"one\"", again.GetString("name"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"a\": 1, \"b\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_torn_or_garbled_file_is_set_aside_and_replaced_not_a_crash(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new SettingsStore(FilePath);
        Assert.False(s.HasKey("a"));
        Assert.True(File.Exists(FilePath + ".bad"));
        s.SetInt("a", 2);
        s.Save();
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("a"));
    }
}
